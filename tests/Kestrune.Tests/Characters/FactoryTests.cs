/*
 * Exercises the making of characters from a class and a costume type: the costume entry chosen,
 * the parts hung on the body, the skinned torso, the lobby figures and the models taken from the
 * manager's gender pools. Battle bodies come through w.Character, while the lobby, refusal and
 * pool tests build a CharacterLobbyModels or a CharacterManager of their own. Results are read
 * back from the scene by object name, such as Attach_Body or Head, so a renamed attach point or
 * bone breaks these tests as surely as a changed choice. xUnit builds a new instance for each
 * case, so no case sees the CharacterWorld of another.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Characters;

/// <summary>The character factory's choices: the costume a battle user wears, and no character without a template.</summary>
public sealed class FactoryTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The last argument of CostumeIndex is the table's length, so the bounds are checked with no
    /// table loaded. Two fallbacks chain: a type of 0, -1 or 11 leaves the choice to the class, and
    /// a class of 98, which doesn't fit ten entries either, ends at entry 0. The result stays
    /// within 0 to 9 in all six rows.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]     // type 0: the class's own entry
    [InlineData(3, 4, 2)]     // type t: entry t − 1 whatever the class
    [InlineData(10, 0, 9)]    // the last entry
    [InlineData(11, 3, 3)]    // past the table: the class's entry
    [InlineData(-1, 1, 1)]    // a negative byte from the server: the class's entry
    [InlineData(0, 98, 0)]    // a class outside the table: the first entry
    public void A_costume_type_picks_its_entry_and_one_out_of_range_the_classes(int type, int cls, int entry) =>
        Assert.Equal(entry, CharacterManager.CostumeIndex(type, cls, 10));

    /// <summary>
    /// First throws when the body has no Attach_Body renderer, so a missing torso fails the test
    /// here instead of comparing some default colour.
    /// </summary>
    static Color Torso(AbstractPlayer p) =>
        p.GetComponentsInChildren<MeshRenderer>(true).First(r => r.gameObject.name == "Attach_Body").sharedMaterial!.color;

    /// <summary>
    /// The torso's colour is the evidence for the entry used: type 2 on a PYRO_MANIAC leads to
    /// entry 2 − 1 = 1 and so to the MACHINE_ELITE hue. This tells the sets apart only while the
    /// class hues differ.
    /// </summary>
    [Theory]
    [InlineData(0, CHARACTER_CLASS.PYRO_MANIAC)]    // its own
    [InlineData(2, CHARACTER_CLASS.MACHINE_ELITE)]  // entry 1: the second class's set
    [InlineData(100, CHARACTER_CLASS.PYRO_MANIAC)]  // out of range: its own, not a crash
    public void A_battle_user_is_dressed_from_the_costume_table(sbyte type, CHARACTER_CLASS wears)
    {
        var user = CharacterWorld.User(2, CHARACTER_CLASS.PYRO_MANIAC);
        // Has to be set before w.Character builds the body, because the user record is what the
        // dressing reads.
        user.Costume_type = type;
        var p = w.Character(user, Vector3.Zero);
        Assert.Equal(CharacterTemplates.ClassHue(wears), Torso(p));
        // Ties the loaded table to the length of 10 that the CostumeIndex cases pass by hand; if
        // the table grows, those rows no longer describe it.
        Assert.Equal(10, CharacterManager.CostumeTypeData.Length);
    }

    /// <summary>
    /// Which gender's part was attached shows in the size of the hair mesh, so the bounds are
    /// compared, within 0.001 to absorb float rounding.
    /// </summary>
    [Fact]
    public void A_girls_body_wears_the_girls_parts_of_the_set()
    {
        var p = w.Character(CharacterWorld.User(2, CHARACTER_CLASS.BOMBER_QUEEN), Vector3.Zero);
        var hair = p.GetComponentsInChildren<MeshRenderer>(true).First(r => r.gameObject.name == "Attach_Hair").GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(new Vector3(0.25f, 0.14f, 0.29f), hair.bounds.size, new Vec3Near(0.001f));
    }

    /// <summary>
    /// Lets Assert.Equal accept two points up to d apart, the limit included, for values that have
    /// been through float maths.
    /// </summary>
    sealed class Vec3Near(float d) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= d;

        /// <summary>
        /// Near points count as equal, so they must share a hash; since closeness chains from point
        /// to point, only a constant can keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Single checks as well as fetches: a character with no skinned part, or with two, throws
    /// here.
    /// </summary>
    static CostumeSkin Skin(AbstractPlayer p) => p.GetComponentsInChildren<CostumeSkin>(true).Single();

    /// <summary>
    /// Reads the mesh on the filter, which is the shape after the last Bend.
    /// </summary>
    static Vector3[] Drawn(CostumeSkin skin) => skin.GetComponent<MeshFilter>()!.sharedMesh!.vertices;

    // The torso is skinned: its box stays on the body point, each shoulder pad turns with its upper arm.
    [Fact]
    public void The_skinned_torso_bends_its_shoulders_with_the_upper_arms_and_keeps_its_box_on_the_chest()
    {
        var p = w.Character(CharacterWorld.User(2, CHARACTER_CLASS.SILENT_HUNTER), Vector3.Zero);
        var skin = Skin(p);
        Assert.Equal(CharacterTemplates.TorsoBones, skin.bones.Select(b => b.name));
        Assert.Equal("Attach_Body", skin.rootBone!.name);
        var rest = Drawn(skin);
        // The torso's vertices lie in a fixed order: the chest box first, then one shoulder ball,
        // then the other shoulder. The ranges checked below are cut from these two counts, so a
        // changed build order of the mesh would make them test the wrong part.
        int box = CostumeMeshes.VertexCount(PrimitiveType.Cube), ball = CostumeMeshes.VertexCount(PrimitiveType.Sphere);

        // Bone 1 alone gets a quarter turn, so only the ball that follows it may move; the box and
        // the other shoulder act as controls.
        skin.bones[1].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Without force, Bend has to notice by itself that a bone has turned.
        skin.Bend(force: false);
        var bent = Drawn(skin);

        for (int v = 0; v < box; v++) Assert.Equal(rest[v], bent[v], new Vec3Near(1e-4f));
        // One clearly moved vertex is enough, since those close to the axis of the turn may hardly
        // move at all.
        Assert.Contains(Enumerable.Range(box, ball), v => Vector3.Distance(rest[v], bent[v]) > 0.03f);
        for (int v = box + ball; v < rest.Length; v++) Assert.Equal(rest[v], bent[v], new Vec3Near(1e-4f));
    }

    [Fact]
    public void A_skinned_part_whose_bone_the_model_lacks_follows_its_root_and_a_rigid_part_replaces_the_skin()
    {
        var p = w.Character(CharacterWorld.User(2, CHARACTER_CLASS.SILENT_HUNTER), Vector3.Zero);
        var mesh = CostumeMeshes.Posed("pad", PrimitiveType.Cube, Vector3.Zero, Quaternion.Identity, Vector3.One * 0.1f);
        // The character already wears a torso in the Body place, so this attach is a replacement,
        // and Single inside Skin proves that the earlier skin is gone. The weights are given one
        // per vertex of the mesh.
        p.AttachCostume(new SkinnedCostumePartsData
        {
            GenderType = CharacterGenderType.Man, PartsType = CostumePartsType.Body, mesh = mesh, bones = ["Attach_Body", "NoSuchBone"],
            boneWeights = [.. Enumerable.Repeat(new CostumeBoneWeight(1), mesh.vertexCount)],
        });
        var skin = Skin(p);
        // An unknown bone name leaves no gap in the array: its slot holds the root bone, so the
        // positions of the other bones don't shift.
        Assert.Same(skin.rootBone, skin.bones[1]);

        var plate = CostumeMeshes.Posed("plate", PrimitiveType.Cube, Vector3.Zero, Quaternion.Identity, Vector3.One * 0.2f);
        p.AttachCostume(new MeshCostumePartsData { GenderType = CharacterGenderType.Man, PartsType = CostumePartsType.Body, mesh = plate });
        // The frame lets a deferred destroy take effect before the remaining skins are counted.
        w.Frame();
        Assert.Empty(p.GetComponentsInChildren<CostumeSkin>(true));
        var body = p.GetComponentsInChildren<MeshRenderer>(true).First(r => r.gameObject.name == "Attach_Body");
        Assert.Same(plate, body.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Theory]
    [InlineData(CHARACTER_CLASS.RANDOM)]
    [InlineData((CHARACTER_CLASS)7)]
    public void A_class_without_a_template_gets_no_character_and_is_logged(CHARACTER_CLASS cls)
    {
        var user = CharacterWorld.User(5, cls);
        var manager = new GameObject("CharacterManager").AddComponent<CharacterManager>();
        Assert.Null(manager.CreatePlayer(user, Vector3.Zero, Quaternion.Identity));
        Assert.True(w.Logged("has no character template"));
        // A null result alone wouldn't reveal a half-built player left behind in the scene, hence
        // the search.
        Assert.Empty(Kestrune.Engine.Object.FindObjectsOfType<RemotePlayer>());
    }

    [Theory]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER)]
    [InlineData(CHARACTER_CLASS.BOMBER_QUEEN)]   // the girl's body
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER)]  // made on demand, not ahead
    public void A_lobby_figure_keeps_its_head_bone_in_the_skeleton_and_logs_no_error(CHARACTER_CLASS cls)
    {
        var figure = new CharacterLobbyModels().ChangeLobbyPlayer(cls)!;
        // Single fails both when the bone is lost and when a second Head turns up. A lobby figure
        // has just the skeleton's one, unlike a battle body, which has two.
        var head = figure.GetComponentsInChildren<Transform>(true).Single(t => t.name == "Head");
        Assert.Equal("Neck", head.parent!.name);
        // An exception that is caught and logged wouldn't fail the test by itself, so the log is
        // searched for it too.
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_battle_body_carries_its_head_object_on_the_hair_point_and_its_head_bone_stays()
    {
        var p = w.Character(CharacterWorld.User(2, CHARACTER_CLASS.MACHINE_ELITE), Vector3.Zero);
        var heads = p.GetComponentsInChildren<Transform>(true).Where(t => t.name == "Head").ToArray();
        // Two objects share this name on a battle body, the sphere collider under Attach_Hair and
        // the bone under Neck, so a lookup by name alone may return either. The parent is what
        // tells them apart below.
        Assert.Equal(2, heads.Length);
        Assert.Contains(heads, t => t.parent!.name == "Attach_Hair" && t.GetComponent<SphereCollider>() is not null);
        Assert.Contains(heads, t => t.parent!.name == "Neck");
    }

    [Fact]
    public void The_lobby_shows_one_class_model_at_a_time_in_its_costume_and_pose_and_none_for_NONE()
    {
        var lobby = new CharacterLobbyModels();
        lobby.PreCreateLobbyPlayer();
        // Counts inactive figures too: four are made ahead, yet none is current until a class is
        // asked for.
        Assert.Equal(4, Kestrune.Engine.Object.FindObjectsOfType<LobbyPlayer>(true).Length);
        Assert.Null(lobby.GetCurrentLobbyPlayerObject());

        var hunter = lobby.ChangeLobbyPlayer(CHARACTER_CLASS.SILENT_HUNTER)!;
        Assert.True(hunter.gameObject.activeInHierarchy);
        Assert.Equal(1, hunter.animator!.GetInteger("nClassID"));
        Assert.Equal(CharacterTemplates.ClassHue(CHARACTER_CLASS.SILENT_HUNTER), hunter.renderers.First(r => r.gameObject.name == "Attach_Body").sharedMaterial!.color);
        Assert.True(lobby.IsActiveLobbyPlayer(CHARACTER_CLASS.SILENT_HUNTER));

        var stalker = lobby.ChangeLobbyPlayer(CHARACTER_CLASS.BLOOD_STALKER)!;  // not made ahead: made now
        // The figure shown before is switched off, not destroyed, which is how only one stays
        // visible.
        Assert.False(hunter.gameObject.activeSelf);
        Assert.Equal(5, stalker.animator!.GetInteger("nClassID"));
        Assert.Equal(CHARACTER_CLASS.BLOOD_STALKER, lobby.CurrentClass);

        // NONE is a valid request and not a failure: it hides the shown figure, and null is its
        // proper answer.
        Assert.Null(lobby.ChangeLobbyPlayer(CHARACTER_CLASS.NONE));
        Assert.False(stalker.gameObject.activeSelf);
        Assert.Null(lobby.GetCurrentLobbyPlayerObject());
        Assert.Equal(CHARACTER_CLASS.NONE, lobby.CurrentClass);
    }

    [Theory]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER)]
    [InlineData(CHARACTER_CLASS.MACHINE_ELITE)]
    [InlineData(CHARACTER_CLASS.PYRO_MANIAC)]
    [InlineData(CHARACTER_CLASS.BOMBER_QUEEN)]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER)]
    public void A_class_on_the_stand_holds_its_default_craft_on_its_bones(CHARACTER_CLASS cls)
    {
        var model = new CharacterLobbyModels().ChangeLobbyPlayer(cls)!;
        var craft = model.DefaultCraft;
        Assert.NotNull(craft);
        Assert.Equal(Kestrune.Crafts.CraftTemplates.LobbyPrefix + CharacterTemplates.Loadout(cls).Default, craft!.gameObject.name);
        var shown = craft.prefabs.Where(p => p.activeInHierarchy).ToList();
        // Needed before the next check, because Assert.All passes on an empty list and a craft
        // with nothing shown would slip through.
        Assert.NotEmpty(shown);
        Assert.All(shown, p => Assert.StartsWith("dummy_", p.transform.parent!.name, StringComparison.Ordinal));
        Assert.Contains(model.renderers, r => shown.Contains(r.gameObject));   // drawn with the character
    }

    /// <summary>
    /// A free model is an inactive direct child of the manager whose name begins with the gender's
    /// model name. One that is handed out moves under its character and so drops out of this list
    /// without any separate bookkeeping.
    /// </summary>
    static GameObject[] FreeModels(CharacterManager m, CharacterGenderType gender) =>
        Enumerable.Range(0, m.transform.childCount).Select(m.transform.GetChild).Select(t => t.gameObject)
            .Where(g => !g.activeSelf && g.name.StartsWith(CharacterBodies.ModelName(gender), StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_factory_dresses_its_characters_in_models_from_its_gender_pools_and_keeps_them_under_itself()
    {
        var manager = new GameObject("CharacterManager").AddComponent<CharacterManager>();
        Assert.Same(manager, CharacterManager.Current);
        // Kept by reference so that the same model can be recognised under the character later;
        // that shows it was moved there and not copied.
        var pooled = Assert.Single(FreeModels(manager, CharacterGenderType.Man));
        Assert.Single(FreeModels(manager, CharacterGenderType.Girl));

        var own = manager.AllocLocalPlayer(CHARACTER_CLASS.SILENT_HUNTER, 0)!;
        Assert.Same(manager.transform, own.transform.parent);
        Assert.Equal(CharacterTemplates.OwnerName(CHARACTER_CLASS.SILENT_HUNTER), own.gameObject.name);
        Assert.True(own.gameObject.activeSelf);
        Assert.True(own.animator!.GetBool("isLocal"));
        Assert.Same(own.transform, pooled.transform.parent);
        Assert.Equal(CharacterBodies.ModelName(CharacterGenderType.Man), pooled.name);

        // The only free man's model went to the own character, so this call finds the pool empty
        // and must still return a dressed player with an animator of its own.
        var other = manager.AllocProxyPlayer(CHARACTER_CLASS.SILENT_HUNTER, 0)!;   // the pool makes another
        Assert.IsType<RemotePlayer>(other);
        Assert.False(other.animator!.GetBool("isLocal"));
        Assert.NotSame(own.animator, other.animator);

        // The program's own path, the battle's spawner, goes through the same factory.
        var made = CharacterManager.Make(CharacterWorld.User(7, CHARACTER_CLASS.BOMBER_QUEEN), false);
        // Make is static and is given no manager, so the parent shows that it reached the one held
        // in CharacterManager.Current.
        Assert.Same(manager.transform, made.transform.parent);
        // The single girl's model seen at the start has been used up by the BOMBER_QUEEN.
        Assert.Empty(FreeModels(manager, CharacterGenderType.Girl));
    }

    /// <summary>
    /// Two different reasons for a refusal: RANDOM has no template to instantiate, while
    /// SILENT_HUNTER has one for battle but none of the Lobby kind.
    /// </summary>
    [Theory]
    [InlineData(CHARACTER_CLASS.RANDOM, CharacterManager.CharClassPrefabType.Owner)]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER, CharacterManager.CharClassPrefabType.Lobby)]
    public void A_class_or_kind_without_a_battle_template_instantiates_nothing(CHARACTER_CLASS cls, CharacterManager.CharClassPrefabType kind)
    {
        var manager = new GameObject("CharacterManager").AddComponent<CharacterManager>();
        Assert.Null(manager.GetPlayerInstantiate(cls, kind));
        Assert.Empty(Kestrune.Engine.Object.FindObjectsOfType<AbstractPlayer>(true));
    }
}
