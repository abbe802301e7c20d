using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// Tells the player, once a run, at the first menu, that this copy saves nothing: it could not lock its data folder,
/// so another copy may be running on it (the log says why). A box with one button; Enter, Escape or OK closes it.
/// </summary>
public sealed class ReadOnlyNotice : Behaviour
{
    public UIMessageBox? _Box { get; private set; }

    protected override void OnCreated()
    {
        Define.InitCommonSystems();
        if (!Runtime.Preferences.IsReadOnly || GlobalSystem._Instance is not { } global || global._IsReadOnlyNoticeShown) return;
        if (Scene.Find<UISystem>()?.OpenMessageBox() is not { } box) return;
        global._IsReadOnlyNoticeShown = true;
        var texts = Runtime.Localization;
        box.SetText(texts.GetString(StringTableName._ui, UIStringKey._dataReadOnly));
        box.SetButton(0, texts.GetString(StringTableName._ui, UIStringKey._commonOk), null);
        // One answer: the second button goes, and the first stands in the middle.
        if (box._btn2 != null) box._btn2.Active = false;
        if (box._btn1 is { } ok)
        {
            ok.Pivot = new System.Numerics.Vector2(0.5f, 0);
            ok.AnchoredPosition = new System.Numerics.Vector2(0, ok.AnchoredPosition.Y);
        }
        box._cancelOnEscape = true;
        _Box = box;
        Log.Info("[ReadOnlyNotice] This copy saves nothing: said on screen");
    }
}
