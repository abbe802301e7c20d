using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>
/// A button's label followed by the key of an action, "Retry  [R]": the label's own text (localized or plain) and
/// the action's keys as the bindings table has them now, so a rebinding or a change of language shows at once. The
/// joined text is made again only when one of the two changed.
/// </summary>
public sealed class UIKeyLabel : IUITextSource
{
    private readonly IUITextSource? _label;
    private readonly string _plain;
    private readonly InputBindings _bindings;
    private readonly string _actionId;
    private string? _lastLabel;
    private int _lastVersion = -1;
    private string _text = "";

    public UIKeyLabel(UIText label, InputBindings bindings, string actionId)
    {
        _label = label.Source;
        _plain = label.Source == null ? label.Text : "";
        _bindings = bindings;
        _actionId = actionId;
    }

    public string ActionId => _actionId;

    public string Text
    {
        get
        {
            var label = _label?.Text ?? _plain;
            if (!ReferenceEquals(label, _lastLabel) || _lastVersion != _bindings.Version)
            {
                _lastLabel = label;
                _lastVersion = _bindings.Version;
                var keys = _bindings.Describe(_actionId);
                _text = keys.Length == 0 ? label : label + "  [" + keys + "]";
            }
            return _text;
        }
    }

    /// <summary>Shows the action's key on the button's label (nothing for a button without one).</summary>
    public static UIKeyLabel? Attach(UIButton? button, InputBindings bindings, string actionId)
    {
        if (button?.Label is not { } label) return null;
        if (label.Source is UIKeyLabel already && already.ActionId == actionId) return already;
        var source = new UIKeyLabel(label, bindings, actionId);
        label.Source = source;
        return source;
    }
}
