/*
 * Builds the sound and key settings as a hidden layer over the menu, together with the button in
 * the settings panel that opens it. Build adds a SoundKeysPanel to the layer and gives it the
 * sliders, value texts and switch captions to work with, while each key row gets a
 * KeyBindingButton of its own. Opening and closing only switch the layer's active state, so the
 * settings panel beneath stays as it was. Build also starts the menu's music component on ui.
 */
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The "SOUND & KEYS" page over the settings panel: volumes, mute, lean, key reset and the list of keys. Its button
/// sits in the settings panel's top right corner; Esc (or its back button) closes it.
/// </summary>
public static class SoundKeysScreen
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Meant to run once per menu: each call adds another open button to the settings panel and
    /// another MenuMusic to ui. The returned layer is inactive.
    /// </summary>
    public static GameObject Build(Transform ui, GameObject settingsPanel)
    {
        // A child of ui and not of the settings panel, so hiding that panel does not close this
        // layer.
        var dim = UiKit.Stretch("p_SoundKeys", ui);
        // Takes raycasts over the whole screen area, so the settings beneath cannot be clicked
        // while the layer is open.
        UiKit.Image(dim, SpriteCache.White, Palette.Hex(0x000000, 0.55f), raycast: true);
        var panelRt = UiKit.Node("Panel", dim.Transform, V(0.5f, 0.5f), V(1500, 1000), V(0, -30));
        UiKit.Image(panelRt, UiArt.Panel(1500, 1000, Palette.Hex(0x22324A)), null, raycast: true);
        var p = panelRt.Transform;
        var controller = dim.GameObject.AddComponent<SoundKeysPanel>();

        UiKit.Label("txt_SoundKeysTitle", p, V(0.5f, 1), V(900, 100), V(0, -30), ExtraTexts.Get("soundKeys", "SOUND & KEYS"), 56, Palette.Accent)
            .RectTransform.Pivot = V(0.5f, 1);
        var back = UiKit.Button("btn_Back", p, V(0, 1), V(120, 100), V(30, -30), "", Palette.Cancel, () => dim.GameObject.SetActive(false));
        back.GetComponent<RectTransform>()!.Pivot = V(0, 1);
        var backIcon = UiKit.Node("Icon", back.Transform, V(0.5f, 0.5f), V(64, 64), V(0, 4));
        UiKit.Image(backIcon, MenuArt.Back, null);
        UiKit.Shortcut(back, GameAction.Back, 2);

        (string key, string english, AudioChannel? channel)[] rows =
        {
            ("volMaster", "MASTER", null), ("volEffects", "EFFECTS", AudioChannel.Effects),
            ("volEngine", "ENGINE", AudioChannel.Engine), ("volMusic", "MUSIC", AudioChannel.Music),
        };
        // Both arrays run parallel to rows: index i is the slider and value text of rows[i].
        var sliders = new Slider[rows.Length];
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 95 apart, at -190, -285, -380 and -475. The switches further down sit at
            // -570, the next step, so a fifth volume row would land on them.
            float y = -190 - i * 95;
            var label = UiKit.Label($"txt_{rows[i].key}", p, V(0, 1), V(360, 80), V(80, y), ExtraTexts.Get(rows[i].key, rows[i].english), 40,
                Palette.TextLight, TextAnchor.MiddleLeft);
            // With the pivot at half height, y means the middle of the row, which lines up items
            // of different heights.
            label.RectTransform.Pivot = V(0, 0.5f);
            sliders[i] = MenuScene.Slider($"Slider {rows[i].key}", p, V(460, y), 0f, 1f, false, Palette.Accent);
            values[i] = UiKit.Label($"txt_{rows[i].key}Value", p, V(0, 1), V(160, 80), V(980, y), "100 %", 40, Palette.TextLight, TextAnchor.MiddleLeft);
            values[i].RectTransform.Pivot = V(0, 0.5f);
        }
        // The indices repeat the order of rows by hand. Reordering rows without changing these two
        // lines would tie a slider to the wrong volume.
        controller.master = sliders[0]; controller.effects = sliders[1]; controller.engine = sliders[2]; controller.music = sliders[3];
        controller.masterValue = values[0]; controller.effectsValue = values[1]; controller.engineValue = values[2]; controller.musicValue = values[3];

        // Builds a label with a button 380 to its right and returns the button's caption, not the
        // button, so that the controller can rewrite it when the state changes.
        Text Switch(string name, string key, string english, float x, Action toggle)
        {
            var label = UiKit.Label($"txt_{key}", p, V(0, 1), V(360, 80), V(x, -570), ExtraTexts.Get(key, english), 40, Palette.TextLight, TextAnchor.MiddleLeft);
            label.RectTransform.Pivot = V(0, 0.5f);
            var button = UiKit.Button(name, p, V(0, 1), V(170, 90), V(x + 380, -570), "OFF", Palette.Accent, toggle, 36);
            button.GetComponent<RectTransform>()!.Pivot = V(0, 0.5f);
            // Relies on the button's caption being a child named "Text"; under another name this
            // lookup fails while the page is built.
            return button.Transform.Find("Text")!.GetComponent<Text>()!;
        }
        controller.muteLabel = Switch("btn_Mute", "mute", "MUTE", 80, controller.ToggleMute);
        controller.leanLabel = Switch("btn_Lean", "lean", "LEAN IN THE AIR", 700, controller.ToggleLean);

        var reset = UiKit.Button("btn_ResetKeys", p, V(1, 1), V(360, 90), V(-60, -190), ExtraTexts.Get("resetKeys", "RESET KEYS"), Palette.Cancel,
            controller.ResetKeys, 34);
        reset.GetComponent<RectTransform>()!.Pivot = V(1, 0.5f);

        // The bindings: one row per action, three columns; a click waits for the new key.
        var actions = GameBindings.Actions;
        // Fills row by row: action 4 falls in column 1, row 1, so x is 530 and y is -745. Three
        // rows end at -860, just above the help text, which begins at -868, so there is room for
        // nine actions.
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            float x = 60 + (i % 3) * 470, y = -665 - (i / 3) * 80;
            // The text key is "act" plus the action's name, so renaming an action also changes the
            // key looked up; the fallback is that name in capitals.
            var name = UiKit.Label($"txt_Act{action}", p, V(0, 1), V(210, 70), V(x, y), ExtraTexts.Get("act" + action, action.ToString().ToUpperInvariant()), 26,
                Palette.TextLight, TextAnchor.MiddleLeft);
            name.RectTransform.Pivot = V(0, 0.5f);
            name.ResizeTextForBestFit = true; name.ResizeTextMinSize = 18; name.ResizeTextMaxSize = 26;
            // Made without a caption or click action: the keys get their own shrinking label
            // below, and the listener needs the row component, which can only be added once the
            // button exists.
            var bind = UiKit.Button($"btn_Bind {action}", p, V(0, 1), V(240, 64), V(x + 215, y), "", Palette.Hex(0x34465E), null, 24);
            bind.GetComponent<RectTransform>()!.Pivot = V(0, 0.5f);
            var row = bind.GameObject.AddComponent<KeyBindingButton>();
            row.action = action;
            row.label = UiKit.Label(UiKit.Stretch("txt_Keys", bind.Transform), "", 24, Palette.TextLight);
            row.label.ResizeTextForBestFit = true; row.label.ResizeTextMinSize = 14; row.label.ResizeTextMaxSize = 24;
            bind.OnClick.AddPersistentListener(row.Listen);
        }

        // The fallback is empty, so without a text for this key the help line stays blank.
        var help = UiKit.Label("txt_KeysHelp", p, V(0.5f, 0), V(1400, 110), V(0, 22), ExtraTexts.Get("keysHelp", ""), 24, Palette.TextDim);
        help.RectTransform.Pivot = V(0.5f, 0);
        help.HorizontalOverflow = HorizontalWrapMode.Wrap;

        // The page's button, in the settings panel's top right corner.
        var settingsBox = settingsPanel.Transform.Find("Panel") ?? settingsPanel.Transform;
        // Goes inside the settings panel's "Panel" child if there is one, otherwise on the
        // settings object itself, so the corner is that of the box found.
        var open = UiKit.Button("btn_SoundKeys", settingsBox, V(1, 1), V(380, 100), V(-40, -40), ExtraTexts.Get("soundKeys", "SOUND & KEYS"),
            Palette.Accent, () => dim.GameObject.SetActive(true), 32);
        open.GetComponent<RectTransform>()!.Pivot = V(1, 1);
        UiKit.Own(open, "soundKeys", "SOUND & KEYS"); // the language can change on this very panel

        // A little music while the menu is open.
        ui.GameObject.AddComponent<MenuMusic>();
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }
}
