using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The about page: the credits, the build's version and commit, and the notices of the libraries and fonts we ship (both template content), and a developer
/// readout of the screen's size and safe area. Opening it while signed in reports the "AboutGame" achievement.
/// </summary>
[WindowKind]
public class UIAbout : UIClosingPage
{
    public const string _debugInfoName = "DebugInfo";
    public const string _debugInfoButtonName = "DebugInfoButton";
    public const string _versionName = "Version";

    public string _strKeyTitle = UIStringKey._aboutHeader;
    public UIText? _debugInfo;

    private readonly string _openAbout = AchievementKey._openAbout;

    public override void OnAwake()
    {
        base.OnAwake();
        _debugInfo = Find<UIText>(_debugInfoName);
        AddHeaderPanel(_strKeyTitle, OnBackClicked);
        BindButton(_debugInfoButtonName, Dev_ShowDebugInfo);
        // The build's version and commit, so a player's report says which copy they run.
        if (Find<UIText>(_versionName) is { } version)
            version.Text = Runtime.Localization.GetString(StringTableName._ui, UIStringKey._aboutVersion).Replace("{0}", BuildInfo.Describe(), StringComparison.Ordinal);
        if (ZtSocial._IsAuthenticated) ZtSocial.ReportProgress(Define.GetAchievementID(_openAbout), 100.0);
    }

    public void Dev_ShowDebugInfo()
    {
        if (_debugInfo == null) return;
        var screen = Runtime.Screen;
        var texts = Runtime.Localization;
        _debugInfo.Text = texts.Text(UIStringKey._aboutDebugInfoTitle) + "\n"
            + texts.Format(UIStringKey._aboutDebugScreenSize, screen.Width, screen.Height) + "\n"
            + texts.Format(UIStringKey._aboutDebugSafeArea, screen.SafeArea);
        // The lines stand below the page's last control, past the bottom of the page: bring them into view.
        if (Find<UIScrollRect>("Scroll") is { } scroll)
        {
            Runtime.UI.Layout();
            scroll.ScrollIntoView(_debugInfo.Rect);
        }
    }
}
