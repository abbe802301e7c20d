using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The title scene's controller: the start button that follows the run's one automatic sign-in (started at start-up;
/// here when the title is shown without it), the options, about and achievements buttons, and quitting (the quit
/// button or Escape, confirmed in a message box).
/// </summary>
public class TitleSystem : SceneSystem
{
    public const string _strKeyStart = UIStringKey._menuStart;
    public const string _strKeySignInDoing = UIStringKey._menuSignIn;

    public UIWindow? _titleWindow;
    public UIButton? _btnStart;
    public LocalizedText? _strEvtStart;
    public UIButton? _btnOption, _btnAbout, _btnAchievement, _btnQuit;

    public const string _themePath = "Sounds/Title";
    /// <summary>Passes of the theme in one play (about an hour); a title left open longer starts it again.</summary>
    public const int _themePasses = 150;
    public const float _themeFadeInSeconds = 1.5f;

    /// <summary>The title theme, looping while the title is shown.</summary>
    public MenuMusic? _Music { get; private set; }
    /// <summary>The drifting bullets behind the logo (null without the title window).</summary>
    public TitleMotes? _Motes { get; private set; }

    /// <summary>The quit confirmation while it is open.</summary>
    public UIMessageBox? _QuitBox { get; private set; }

    public override void OnAwake()
    {
        Runtime.Screen.KeepScreenOn = true;
        Define.SetFPS();
        Define.InitCommonSystems();
        BuildScreen();
        StartTheme();

        var social = SocialSystem._Instance;
        if ((social?._IsAutoSignInTried ?? false) || ZtSocial._IsAuthenticated || ZtSocial._IsAuthenticating)
        {
            RefreshUIBySignInState();
            return;
        }
        if (social != null) social._IsAutoSignInTried = true;
        TrySignIn();
    }

    private void BuildScreen()
    {
        _titleWindow = _UISystem?.OpenWindow(Define._uiTitle);
        if (_titleWindow == null) return; // logged by the window manager; Start and Escape still work
        if (_titleWindow._Go is { } root) _Motes = new TitleMotes(root);
        _btnStart = _titleWindow.BindButton("StartButton", OnStartClicked);
        _btnOption = _titleWindow.BindButton("OptionButton", OnOptionClicked);
        _btnAbout = _titleWindow.BindButton("AboutButton", OnAboutClicked);
        _btnAchievement = _titleWindow.BindButton("AchievementButton", OnAchievementClicked);
        _btnQuit = _titleWindow.BindButton("QuitButton", OnQuitClicked);
        if (_btnStart?.Label is { } label)
        {
            _strEvtStart = new LocalizedText(Runtime.Localization, new LocalizedString(StringTableName._ui, _strKeyStart));
            label.Source = _strEvtStart;
        }
    }

    private void StartTheme()
    {
        _Music = new MenuMusic(Runtime);
        if (Runtime.Resources.Load<IAudioClip>(_themePath) is not { } clip) return;
        IAudioClip loop = clip is ScoreClip score ? LoopClip.FromScore(score, _themePasses) : new LoopClip(clip, clip.LengthSamples, _themePasses);
        _Music.Play(loop, _themeFadeInSeconds);
    }

    protected override void OnDestroyed()
    {
        _Music?.Leave();
        base.OnDestroyed();
    }

    public override void OnUpdate()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        if (_Music is { } music)
        {
            // A title left open past the theme's passes starts it again (from silence, so without a click).
            if (music._Source is { IsPlaying: false, Clip: { } loop }) music.Play(loop, _themeFadeInSeconds);
            music.Update(dt);
        }
        _Motes?.Update(dt, GlobalSystem._Instance?._Config._ReduceFlashing ?? false);
        // A sign-in started before the title (at start-up) answers no callback of ours: the page follows its end.
        if (_shownSigningIn && !ZtSocial._IsAuthenticating) OnSignInResult(ZtSocial._IsAuthenticated);
        if (!_HasKeyInputFocus) return;
        var input = Runtime.Input;
        if (_UISystem?.GetTopWindow() is { } top && top != _titleWindow && top.GetType() == typeof(UIWindow))
        {
            if (input.GetKeyDown(EngineKey.Escape))
            {
                MenuSounds.For(Runtime).Back();
                top.Scene.Remove(top);
            }
            return;
        }
        if (input.GetKeyDown(EngineKey.Escape))
        {
            MenuSounds.For(Runtime).Back();
            OnQuitClicked();
        }
        else if (input.GetButtonDown(ButtonName._start)) OnStartClicked();
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot();
    }

    public void TrySignIn()
    {
        ZtSocial.Authenticate(OnSignInResult);
        RefreshUIBySignInState();
    }

    public void OnSignInResult(bool success)
    {
        // The answer may come after the player left the title.
        if (!IsInScene) return;
        RefreshUIBySignInState();
    }

    private bool _shownSigningIn;

    public void RefreshUIBySignInState()
    {
        var signingIn = ZtSocial._IsAuthenticating;
        _shownSigningIn = signingIn;
        if (_btnStart != null)
        {
            var unlocked = !_btnStart.Interactable && !signingIn;
            _btnStart.Interactable = !signingIn;
            // While locked the focus went to the next button; the start button takes it back once it can be pressed.
            if (unlocked && _titleWindow?._Go is { } root && ReferenceEquals(Runtime.UI.TopWindow, root)) Runtime.UI.SetFocus(_btnStart);
        }
        if (_strEvtStart != null) _strEvtStart.Reference = new LocalizedString(StringTableName._ui, signingIn ? _strKeySignInDoing : _strKeyStart);
        if (_btnAchievement != null) _btnAchievement.Interactable = ZtSocial._IsAuthenticated;
    }

    public void OnStartClicked()
    {
        if (ZtSocial._IsAuthenticating)
        {
            MenuSounds.For(Runtime).Refused();
            return;
        }
        LoadBeatListScene();
    }

    public void LoadBeatListScene() => Runtime.Scenes.LoadScene(SceneName._BeatList);

    public void OnOptionClicked() => OpenPage(Define._uiOptionPath);

    public void OnAboutClicked() => OpenPage(Define._uiAboutPath);

    public void OnAchievementClicked() => ZtSocial.ShowAchievementsUI();

    /// <summary>Asks before quitting: Escape or "No" (focused, so Enter takes it) keeps playing, "Yes" quits.</summary>
    public void OnQuitClicked()
    {
        if (_QuitBox is { IsInScene: true }) return;
        if (_UISystem?.OpenMessageBox() is not { } box)
        {
            // No box to ask with: quitting must still be possible.
            Runtime.RequestQuit();
            return;
        }
        var texts = Runtime.Localization;
        box.SetText(texts.GetString(StringTableName._ui, UIStringKey._titleQuitConfirm));
        box.SetButton(0, texts.GetString(StringTableName._ui, UIStringKey._commonYes), Runtime.RequestQuit);
        box.SetButton(1, texts.GetString(StringTableName._ui, UIStringKey._commonNo), null);
        box._cancelOnEscape = true;
        _QuitBox = box;
    }

    private void OpenPage(string path)
    {
        if (_UISystem?.OpenWindow(path) is not { } page) return;
        // A page of no kind of its own (a bare template) cannot close itself: its back button and Escape do it here.
        if (page.GetType() == typeof(UIWindow)) page.BindButton(UIHeaderPanel._backButtonName, () => page.Scene.Remove(page));
    }
}
