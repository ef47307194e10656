using Kestrune.Engine;

namespace Kestrune;

/// <summary>The save controls of the end pages: saving, saved, or failed with a press to retry; at most one shows.</summary>
public sealed class SaveStatus
{
    public readonly Button savingButton, saveSucceedButton, saveFailedButton;

    public SaveStatus(CombatUIController ui, Widget root)
    {
        // One set serves both end pages; built after them, it sits above them.
        savingButton = StatusButton(root, "savingButton", "保存中...", new Color(0.3f, 0.3f, 0.35f));
        saveSucceedButton = StatusButton(root, "saveSucceedButton", "保存成功", new Color(0.2f, 0.55f, 0.3f));
        saveFailedButton = ScreenKit.Btn(root, "saveFailedButton", new Rect(520, 600, 240, 40), "保存失败，点击重试", new Color(0.65f, 0.25f, 0.2f), ui.ReSave, 18);
        SetSaveState(SaveState.Idle);
    }

    // A save state shown as a control that takes no press.
    static Button StatusButton(Widget root, string name, string label, Color c)
    {
        var b = new Button(name, new Rect(520, 600, 240, 40), label, c) { interactable = false, disabledColor = c };
        b.labelText.fontSize = 18;
        root.Add(b);
        return b;
    }

    /// <summary>Puts the three controls at the spot of the end page that shows them.</summary>
    public void MoveTo(Rect spot)
    {
        savingButton.rect = spot;
        saveSucceedButton.rect = spot;
        saveFailedButton.rect = spot;
    }

    /// <summary>Shows at most one of the three save controls; Idle hides them all.</summary>
    public void SetSaveState(SaveState state)
    {
        savingButton.SetActive(state == SaveState.Saving);
        saveSucceedButton.SetActive(state == SaveState.Saved);
        saveFailedButton.SetActive(state == SaveState.Failed);
    }
}
