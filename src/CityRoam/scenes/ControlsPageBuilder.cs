using System.Numerics;
using static CityRoam.scenes.FrontendKit;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The settings' CONTROLS page: four columns of actions, each with its key and pad button to click.</summary>
internal static class ControlsPageBuilder
{
    public static GameObject Build(Transform parent, GameObject settings)
    {
        // Four short columns: every row stays above the medium rectangles that stand in the bottom corners while the
        // game is paused, and the title below the top banners.
        var (dialog, box) = Dialog("ControlsDialogue", parent, new Vector2(1260, 560), "CONTROLS");
        var modal = dialog.GetComponent<ModalPanel>()!;
        modal.OpensOver.Add(settings);
        var page = dialog.AddComponent<ControlsPage>();
        page.panel = modal;
        var table = KeyMap.Defaults;
        const int columns = 4;
        var perColumn = (table.Count + columns - 1) / columns;
        for (var i = 0; i < table.Count; i++)
        {
            var b = table[i];
            var action = b.Action;
            var x = (i / perColumn - 1.5f) * 315f + 3f;
            var y = -80f - (i % perColumn) * 30f;
            Label("Name_" + action, box, Top, new Vector2(x - 87, y), new Vector2(146, 26), b.Name, 16, TextAnchor.MiddleLeft);
            var keyFixed = b.Keys is not null;
            var key = Button("Key_" + action, box, Top, new Vector2(x + 26, y), new Vector2(72, 26), "", ButtonBlue, () => page.WaitForKey(action), fontSize: 14);
            key.Interactable = !keyFixed && b.Action != GameAction.Move;
            var pad = Button("Pad_" + action, box, Top, new Vector2(x + 110, y), new Vector2(88, 26), "", ButtonGrey, () => page.WaitForPad(action), fontSize: 14);
            pad.Interactable = b.Pad != KeyMap.NoPad && b.PadKeys is null;
            page.rows.Add(new ControlsPage.Row { Action = action, Key = key.GetComponentInChildren<Text>(true), Pad = pad.GetComponentInChildren<Text>(true) });
        }
        page.status = Label("ControlsStatus", box, Bottom, new Vector2(0, 96), new Vector2(660, 30), "", 18);
        Button("ControlsResetBtn", box, Bottom, new Vector2(-150, 36), new Vector2(240, 50), "RESET TO DEFAULTS", ButtonOrange, page.ResetDefaults, fontSize: 20);
        modal.BackButton = Button("ControlsCloseBtn", box, Bottom, new Vector2(150, 36), new Vector2(240, 50), "CLOSE", ButtonGreen, () => dialog.SetActive(false), fontSize: 22);

        // Asked when the new key is another action's: a box inside the page, on top of it while it is up.
        var ask = Modal(FullScreen("ControlsSwapBox", dialog.Transform, new Color(0f, 0f, 0f, 0.5f), active: false));
        var askBox = Box("ControlsSwapCard", ask.Transform, Centre, Vector2.Zero, new Vector2(560, 240), DialogBack).Transform;
        page.swapText = Label("ControlsSwapText", askBox, Top, new Vector2(0, -70), new Vector2(520, 80), "", 24);
        Button("ControlsSwapYes", askBox, Bottom, new Vector2(-120, 30), new Vector2(200, 56), "SWAP", ButtonGreen, page.ConfirmSwap, KeyCode.Return, fontSize: 24);
        ask.GetComponent<ModalPanel>()!.BackButton = Button("ControlsSwapNo", askBox, Bottom, new Vector2(120, 30), new Vector2(200, 56), "CANCEL", ButtonGrey, page.Cancel, KeyCode.Escape, fontSize: 24);
        page.swapBox = ask;
        return dialog;
    }
}
