using Zorvane.Engine;

namespace Zorvane.Shell;

/// <summary>
/// A message with two buttons, modal for key input. A click on a button calls its handler and closes the box,
/// which destroys it. Escape does nothing unless the page that opens it sets <see cref="_cancelOnEscape"/>: then it
/// clicks the second button.
/// </summary>
public class UIMessageBox : UIWindow
{
    public UIText? _text;
    public UIButton? _btn1, _btn2;
    public UIText? _btn1Text, _btn2Text;
    public bool _cancelOnEscape;

    private readonly Action?[] _listeners = new Action?[2];

    public override void OnAwake()
    {
        _text = Find<UIText>("Text");
        _btn1 = Find<UIButton>("Button1");
        _btn2 = Find<UIButton>("Button2");
        _btn1Text = _btn1?.Label;
        _btn2Text = _btn2?.Label;
    }

    public void SetText(string text)
    {
        if (_text != null) _text.Text = text;
    }

    /// <summary>Index 0 is the first button, 1 the second; any other index does nothing. A second call replaces the handler.</summary>
    public void SetButton(int btnIndex, string btnText, Action? handler)
    {
        var (button, label) = btnIndex switch { 0 => (_btn1, _btn1Text), 1 => (_btn2, _btn2Text), _ => (null, null) };
        if (button == null) return;
        if (label != null) label.Text = btnText;
        if (_listeners[btnIndex] is { } before) button.Clicked -= before;
        Action listener = () =>
        {
            handler?.Invoke();
            Close();
        };
        _listeners[btnIndex] = listener;
        button.Clicked += listener;
    }

    public override void Close()
    {
        if (IsInScene) Scene.Remove(this);
    }

    public override bool OnKeyInput()
    {
        if (_cancelOnEscape && Runtime.Input.GetKeyDown(EngineKey.Escape))
        {
            if (_listeners[1] != null) _btn2?.Click();
            else Close();
        }
        else if (Runtime.Input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot(); // the box takes all keys, so it takes this one too
        return true;
    }
}
