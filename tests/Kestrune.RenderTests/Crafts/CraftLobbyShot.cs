using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Crafts;

/// <summary>
/// A primitive lobby character holding the bow's lobby model: a grey capsule with a hand bone in front
/// of its right side and no quiver bone, so the quiver piece stays hidden. Built the same way in the
/// picture taker and in the test that works out where the pieces land on screen.
/// </summary>
internal static class CraftLobbyShot
{
    public const string Scenario = "craft-lobby";
    public static readonly Vector3 Hand = new(0.45f, 1.1f, -0.35f);

    public static CraftLobbyBase Build()
    {
        var camera = CraftStage.LightAndCamera(new Color(0.4f, 0.4f, 0.4f), Quat.Euler(40f, 20f, 0f), 1f, new Color(0.12f, 0.12f, 0.12f));
        camera.fieldOfView = 40f;
        camera.transform.position = new Vector3(0, 1.1f, -4f);

        var character = new GameObject("LobbyCharacter");
        var body = Primitive.Create(PrimitiveType.Capsule, "Body", new Vector3(0, 1, 0), new Color(0.55f, 0.55f, 0.55f));
        body.transform.SetParent(character.transform, true);
        var hand = new GameObject(WEAPON_DUMMY_TYPE.dummy_bow.ToString());
        hand.transform.SetParent(character.transform, false);
        hand.transform.localPosition = Hand;

        CraftTemplates.Register();
        var model = Object.Instantiate(Resources.Load<GameObject>(CraftTemplates.LobbyPrefix + "BOW")!);
        model.SetActive(true);
        var lobby = model.GetComponent<CraftLobbyBase>()!;
        lobby.LinkToOwner(character);
        return lobby;
    }
}
