/*
 * Lets the player change options on three tabs and stores each change as it is made. Build lays
 * out the nodes, Awake finds them by name and adds the toggle groups, and Init loads the stored
 * values into the controls. The first Init then calls Bind, which attaches the handlers. From
 * there a change runs through its handler to the preference store and, depending on the option, on
 * to the sound manager, the localization or the lobby. The last vibration and push values are
 * remembered, so the two events of one switch count once.
 */
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.Sound;
using Kestrune.Framework.UI;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The settings screen: look and aim sensitivity, music and effects volume, vibration, language, the
/// graphics quality and push notifications, in three tabs. Every change is stored at once and applied at once; the push
/// choice also goes to the lobby, once per changed value.
/// </summary>
public sealed class UISettingViewModel : LobbyScreenBase
{
    public const string TemplateName = "UISettingViewModel";

    /// <summary>
    /// The values double as toggle indexes: Init writes them to the tab group and OnCategoryChange
    /// tests for 0, 1 and 2, so they must follow the order of the tabs in Build.
    /// </summary>
    public enum SettingType
    {
        Controll = 0,
        Sound = 1,
        Device = 2,
    }

    /// <summary>
    /// Both volumes are stored as floats on the slider's scale of 0 to 100, vibration and push as
    /// ints, 0 for off and 1 for on. The sensitivities use PreferenceKeys and are stored as
    /// fractions.
    /// </summary>
    public const string PrefBgm = "kr.option.bgmSound";
    public const string PrefFx = "kr.option.fxSound";
    public const string PrefVibration = "kr.option.vibration";
    public const string PrefPush = "kr.option.push";

    /// <summary>The drop-down's entries in order, by the term tables' language names.</summary>
    public static readonly string[] Languages = ["English", "Korean"];

    /// <summary>
    /// The control references are null or empty until Awake has run, and Init relies on them.
    /// </summary>
    public Button btnCancel = null!, btnSave = null!;
    public TbToggleGroup tgTab = null!;
    public GameObject controllView = null!, soundView = null!, deviceView = null!;
    public Slider[] controllSensitivity = [];
    public Slider bgmSlider = null!, fxSlider = null!;
    public TbToggleGroup tgVibration = null!, tgPush = null!;
    public Dropdown dropLanguage = null!;

    /// <summary>
    /// The texts, their formatters and ShowValues share one order: 0 rotation, 1 aim, 2 music, 3
    /// effects.
    /// </summary>
    readonly Text[] valueTexts = new Text[4];
    readonly NumberText[] values = [new(), new(), new(), new()];
    /// <summary>
    /// Keeps a second Init from attaching the listeners again, which would run the handlers twice
    /// per change.
    /// </summary>
    bool bound;
    /// <summary>
    /// The toggle indexes last loaded or stored. -1 matches no toggle, and Init replaces it before
    /// any handler is attached.
    /// </summary>
    int lastPush = -1, lastVibration = -1;

    static Kestrune.Session.IPreferenceStore Prefs => SessionPlatform.Preferences;

    /// <summary>
    /// The three views take the same place, and OnCategoryChange shows the one for the selected
    /// tab. Awake looks the nodes up by these names, including the suffix Value that SliderRow
    /// adds.
    /// </summary>
    public static GameObject Build()
    {
        // The slider takes the bare name and moves in whole steps from 0 to 100; the label for its
        // number gets the suffix Value.
        static UINode SliderRow(string name, string term, float y) =>
            new Node(name + "Row") { Anchor = Anchor.StretchTop, Position = new(0, y), Size = new(-60, 60) }.With(
                new Label(name + "Label") { Anchor = Anchor.MiddleLeft, Size = new(300, 50), TextKey = term, FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new SliderBar(name) { Anchor = Anchor.MiddleLeft, Position = new(320, 0), Size = new(420, 22), Min = 0, Max = 100, WholeNumbers = true, TrackColor = ScreenKit.TrackColor, FillColor = ScreenPen.Accent },
                new Label(name + "Value") { Anchor = Anchor.MiddleRight, Size = new(100, 50), FontSize = 24, Alignment = TextAnchor.MiddleRight, Wrap = false });
        // Off comes before On, so toggle index 0 means off and 1 means on, as in the stored ints.
        // Swapping the boxes would turn saved choices around.
        static UINode OffOn(string name, string term, float y) =>
            new Node(name + "Row") { Anchor = Anchor.StretchTop, Position = new(0, y), Size = new(-60, 60) }.With(
                new Label(name + "Label") { Anchor = Anchor.MiddleLeft, Size = new(300, 50), TextKey = term, FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new Panel(name) { Anchor = Anchor.MiddleLeft, Position = new(320, 0), Size = new(420, 50), Layout = LayoutKind.Row, Spacing = 24 }.With(
                    new CheckBox(name + "Off") { Size = new(180, 40), TextKey = "Label/Off" },
                    new CheckBox(name + "On") { Size = new(180, 40), TextKey = "Label/On" }));
        static UINode Tab(string name, string term) =>
            new CheckBox(name) { Size = new(220, 44), TextKey = term, FontSize = 24 };

        return ScreenKit.Build<UISettingViewModel>(TemplateName, "Label/Setting", new(900, 560),
            new Panel("TgTab") { Anchor = Anchor.TopLeft, Position = new(28, -74), Size = new(720, 48), Layout = LayoutKind.Row, Spacing = 16 }.With(
                Tab("TabControll", "Label/SettingControll"), Tab("TabSound", "Label/SettingSound"), Tab("TabDevice", "Label/SettingDevice")),
            new Node("ControllView") { Anchor = Anchor.Stretch, Position = new(0, -70), Size = new(0, -140) }.With(
                SliderRow("RotationSensitive", "Label/RotationSensitive", -10),
                SliderRow("AimSensitive", "Label/AimSensitive", -90)),
            new Node("SoundView") { Anchor = Anchor.Stretch, Position = new(0, -70), Size = new(0, -140) }.With(
                SliderRow("BgmSlider", "Label/BgmVolume", -10),
                SliderRow("FxSlider", "Label/FxVolume", -90),
                OffOn("TgVibration", "Label/Vibration", -170)),
            // The language's list opens downwards over the rows below it, so it comes last.
            new Node("DeviceView") { Anchor = Anchor.Stretch, Position = new(0, -70), Size = new(0, -140) }.With(
                OffOn("TgPush", "Label/Push", -10),
                new Node("QualityRow") { Anchor = Anchor.StretchTop, Position = new(0, -170), Size = new(-60, 90) }.With(
                    new Label("QualityLabel") { Anchor = Anchor.TopLeft, Size = new(300, 50), TextKey = "Label/Quality", FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    new Node("QualityChoice") { Anchor = Anchor.TopLeft, Position = new(320, 0), Size = new(560, 50) },
                    new Label("QualityHint") { Anchor = Anchor.TopLeft, Position = new(320, -54), Size = new(560, 30), TextKey = "Label/QualityHint", FontSize = 18, Alignment = TextAnchor.MiddleLeft, Wrap = false }),
                new Node("LanguageRow") { Anchor = Anchor.StretchTop, Position = new(0, -90), Size = new(-60, 60) }.With(
                    new Label("LanguageLabel") { Anchor = Anchor.MiddleLeft, Size = new(300, 50), TextKey = "Label/Language", FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    ScreenKit.DropDown("DropLanguage", new(320, 0), new(300, 44), Anchor.MiddleLeft))),
            new PushButton("BtnCancel") { Anchor = Anchor.BottomLeft, Position = new(28, 22), Size = new(200, 56), Color = ScreenKit.CloseColor, TextKey = "Label/Cancel", FontSize = 22 },
            new PushButton("BtnSave") { Anchor = Anchor.BottomRight, Position = new(-28, 22), Size = new(200, 56), TextKey = "Label/Save", FontSize = 22 }).gameObject;
    }

    /// <summary>
    /// Most listeners wait for Bind; the window's close button is wired here, so it works before
    /// the first Init.
    /// </summary>
    public override void Awake()
    {
        var root = gameObject;
        btnCancel = root.Find<Button>("BtnCancel");
        btnSave = root.Find<Button>("BtnSave");
        // The groups take their toggles once the children exist.
        tgTab = root.FindObject("TgTab")!.AddComponent<TbToggleGroup>();
        tgVibration = root.FindObject("TgVibration")!.AddComponent<TbToggleGroup>();
        tgPush = root.FindObject("TgPush")!.AddComponent<TbToggleGroup>();
        controllView = root.FindObject("ControllView")!;
        soundView = root.FindObject("SoundView")!;
        deviceView = root.FindObject("DeviceView")!;
        // Index 0 is rotation and 1 is aim, as Init, Bind and ShowValues expect.
        controllSensitivity = [root.Find<Slider>("RotationSensitive"), root.Find<Slider>("AimSensitive")];
        bgmSlider = root.Find<Slider>("BgmSlider");
        fxSlider = root.Find<Slider>("FxSlider");
        valueTexts[0] = root.Find<Text>("RotationSensitiveValue");
        valueTexts[1] = root.Find<Text>("AimSensitiveValue");
        valueTexts[2] = root.Find<Text>("BgmSliderValue");
        valueTexts[3] = root.Find<Text>("FxSliderValue");
        // The quality choice is left to QualityOptionSelector; neither Init nor Bind touches it.
        var quality = root.FindObject("QualityChoice")!.AddComponent<QualityOptionSelector>();
        quality.isHorizen = true;
        quality.withAuto = true;
        dropLanguage = ScreenKit.WireDropDown(root, "DropLanguage");
        // Entry i must be the language at Languages[i], because OnLanguageChange uses the list
        // index to pick from that array. The two lists have to grow together.
        dropLanguage.AddOptions(["English", "한국어"]);
        btnClose().onClick.AddListener(GotoLobby);
    }

    /// <summary>
    /// The close button has no field, so it is looked up on the call. It is not among the nodes
    /// Build lists and has to come from ScreenKit.Build.
    /// </summary>
    Button btnClose() => gameObject.Find<Button>("BtnClose");

    /// <summary>Selects the tab and loads every control from the stored options; the first call also binds the controls.</summary>
    public void Init(SettingType type)
    {
        var account = AccountManager.I;
        tgTab.selectedToggleIndex = (int)type;
        // Stored as a fraction and shown as a percentage: 0.35 sets the slider to 35, and Bind's
        // handler divides by 100 again before storing.
        controllSensitivity[0].value = account.GetOptionRotationSensitive() * 100f;
        controllSensitivity[1].value = account.GetOptionAimSensitive() * 100f;
        // Until a volume has been stored, 75 of 100 applies; vibration and push default to on.
        bgmSlider.value = Prefs.GetFloat(PrefBgm, 75f);
        fxSlider.value = Prefs.GetFloat(PrefFx, 75f);
        // Both are set before Select moves the toggles. Handlers attached by an earlier Init
        // compare with them, so a value just loaded is not stored or sent as a new choice.
        lastVibration = Prefs.GetInt(PrefVibration, 1);
        lastPush = Prefs.GetInt(PrefPush, 1);
        Select(tgVibration, lastVibration);
        Select(tgPush, lastPush);
        // Set without notifying, so that loading does not run OnLanguageChange. Any language other
        // than Korean shows as entry 0.
        dropLanguage.SetValueWithoutNotify(LocalizationManager.CurrentLanguage == "Korean" ? 1 : 0);
        // Comes after the loading, so on the first Init the controls change without running
        // handlers. That is also why the view and the numbers are refreshed explicitly below.
        if (!bound) Bind();
        OnCategoryChange();
        ShowValues();
    }

    /// <summary>
    /// Exactly the one toggle on: a group on a hidden tab does not switch its others off by itself.
    /// The chosen one goes on first, so the handlers see the old and then the new choice, never none.
    /// </summary>
    static void Select(TbToggleGroup group, int index)
    {
        var toggles = group.Toggles;
        // An index outside the group turns nothing on, and the loop then switches all toggles off.
        if (index >= 0 && index < toggles.Length) toggles[index].isOn = true;
        for (int i = 0; i < toggles.Length; i++)
            if (i != index) toggles[i].isOn = false;
    }

    void Bind()
    {
        bound = true;
        btnSave.onClick.AddListener(GotoLobby);
        btnCancel.onClick.AddListener(GotoLobby);
        // One tab switch can raise two events, for the old and the new tab. The handler reads the
        // current selection, so a repeat gives the same result.
        foreach (var tab in tgTab.Toggles) tab.onValueChanged.AddListener(_ => OnCategoryChange());
        controllSensitivity[0].onValueChanged.AddListener(v => Store(PreferenceKeys.RotationSensitive, v / 100f));
        controllSensitivity[1].onValueChanged.AddListener(v => Store(PreferenceKeys.AimSensitive, v / 100f));
        // The volume goes on unscaled, as 0 to 100. It is stored even when there is no sound
        // manager to apply it to.
        bgmSlider.onValueChanged.AddListener(v =>
        {
            Store(PrefBgm, v);
            if (SoundManager.ExistInstance()) SoundManager.I!.SetBgmVolume(v);
        });
        fxSlider.onValueChanged.AddListener(v =>
        {
            Store(PrefFx, v);
            if (SoundManager.ExistInstance()) SoundManager.I!.SetFxVolume(v);
        });
        foreach (var t in tgVibration.Toggles) t.onValueChanged.AddListener(_ => OnToggleVibChange());
        foreach (var t in tgPush.Toggles) t.onValueChanged.AddListener(_ => OnTogglePushChange());
        dropLanguage.onValueChanged.AddListener(OnLanguageChange);
        // Bound streams deliver the current value once: the loaded values are written back.
        Store(PreferenceKeys.RotationSensitive, controllSensitivity[0].value / 100f);
        Store(PreferenceKeys.AimSensitive, controllSensitivity[1].value / 100f);
        Store(PrefBgm, bgmSlider.value);
        Store(PrefFx, fxSlider.value);
    }

    /// <summary>
    /// The path by which slider values reach the store. Saving with each change means that leaving
    /// the screen needs no further step.
    /// </summary>
    void Store(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
        ShowValues();
    }

    // PERF: the value texts are formatted on change only.
    void ShowValues()
    {
        // Reads the sliders, not the stored values, so the sensitivities need no scaling here.
        // Rounding gives the formatter a whole number.
        SetText(valueTexts[0], values[0].Get((int)MathF.Round(controllSensitivity[0].value)));
        SetText(valueTexts[1], values[1].Get((int)MathF.Round(controllSensitivity[1].value)));
        SetText(valueTexts[2], values[2].Get((int)MathF.Round(bgmSlider.value)));
        SetText(valueTexts[3], values[3].Get((int)MathF.Round(fxSlider.value)));
    }

    /// <summary>
    /// Compares references, which is cheaper than comparing characters. An equal text in another
    /// string object is merely assigned again.
    /// </summary>
    static void SetText(Text text, string value)
    {
        if (!ReferenceEquals(text.text, value)) text.text = value;
    }

    /// <summary>
    /// With no tab selected, the index matches none of the three and the views are all hidden.
    /// </summary>
    public void OnCategoryChange()
    {
        int selected = tgTab.selectedToggleIndex;
        controllView.SetActive(selected == 0);
        soundView.SetActive(selected == 1);
        deviceView.SetActive(selected == 2);
    }

    public void OnToggleVibChange()
    {
        int index = tgVibration.selectedToggleIndex;
        // Skips the moment when no toggle is on and the second event of a switch, whose index is
        // already recorded.
        if (index < 0 || index == lastVibration) return;
        lastVibration = index;
        Prefs.SetInt(PrefVibration, index);
        Prefs.Save();
        // The sound manager takes the index itself, 0 or 1, not a bool.
        if (SoundManager.ExistInstance()) SoundManager.I!.isOnVibration = index;
    }

    /// <summary>
    /// A switch changes both toggles of the group; only a new selected value is stored and sent, so
    /// one switch sends one request.
    /// </summary>
    public void OnTogglePushChange()
    {
        int index = tgPush.selectedToggleIndex;
        if (index < 0 || index == lastPush) return;
        // Recorded before the request goes out, so the switch's other event finds the same index
        // and returns.
        lastPush = index;
        Prefs.SetInt(PrefPush, index);
        Prefs.Save();
        // The choice is already saved at this point and does not wait for the reply; a failed
        // request shows its error.
        NetLobby.SetOptionPush(index != 0, LobbyErrors.ShowNetError);
    }

    /// <summary>0 English, 1 Korean: switched at once and kept for the next start.</summary>
    public void OnLanguageChange(int index)
    {
        // The list index picks from Languages, so one outside the array is ignored.
        if (index < 0 || index >= Languages.Length) return;
        // If the language is refused, nothing is stored and the earlier preference remains.
        if (!LocalizationManager.SetLanguage(Languages[index])) return;
        // Stores the language code under the launcher's key, not the name from Languages, and
        // reads it after the switch so that it belongs to the new language.
        Prefs.SetString(UILauncherViewModel.PrefLanguage, LocalizationManager.CurrentLanguageCode);
        Prefs.Save();
    }

    /// <summary>
    /// Save, cancel and close all lead here. The handlers have already stored each change, so
    /// leaving neither writes nor reverts anything.
    /// </summary>
    public void GotoLobby() => UILobbyScene.I.GotoLobby();
}
