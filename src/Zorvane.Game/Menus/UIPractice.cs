using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The song's practice page, opened from its detail page: the bullets alive per second over the whole song as a plot
/// running from top to bottom, the song's sections marked and named beside it, a section or an A–B range to play,
/// loop on or off and the speed. The arrows step through the sections (the plot has the focus), a click on the plot
/// picks the section there and a drag on it an A–B range; - and = (pad shoulder buttons) step the speed, here and
/// during the practice play.
/// </summary>
[WindowKind]
public class UIPractice : UIPage
{
    public const string _strKeyTitle = UIStringKey._practiceHeader;
    /// <summary>The shortest A–B range: a drag shorter than a second is taken as a click.</summary>
    public const int _shortestRangeFrames = 60;
    private const float LabelSpacing = 40;

    public UIText? _title, _range, _speed, _help, _ownMusic;
    public UIPlot? _plot;
    public UIElement? _labels;
    public UIButton? _loop, _start;
    public readonly List<UIText> _sectionLabels = new();

    /// <summary>Where the plot comes from (the boot's headless run and its cache); null: the page shows no plot.</summary>
    public Func<BeatInfo, SongPlot?>? _plotOf;

    private BeatInfo? _beatInfo;
    private IReadOnlyList<SongSection> _sections = [];
    private SongPlot? _songPlot;
    private int _section;
    private (int From, int To)? _ab;
    private bool _loopOn = true;
    private int _speedPercent = StageSpeed._full;

    public BeatInfo? _BeatInfo => _beatInfo;
    public SongPlot? _SongPlot => _songPlot;
    public IReadOnlyList<SongSection> _Sections => _sections;
    /// <summary>The chosen section; -1 while an A–B range is chosen.</summary>
    public int _Section => _ab == null ? _section : -1;
    public bool _Loop => _loopOn;
    public int _SpeedPercent => _speedPercent;
    public int _TotalFrames => _songPlot?.TotalFrames ?? Math.Max(1, (_beatInfo?._length ?? 0) * Define._fps);
    public int _StartFrame => _ab?.From ?? (_sections.Count > 0 ? _sections[_section].Frame : 0);
    public int _EndFrame => _ab?.To ?? SongSections.EndFrame(_sections, _section, _TotalFrames);

    public override void OnAwake()
    {
        base.OnAwake();
        AddHeaderPanel(_strKeyTitle, OnBackClicked);
        _title = Find<UIText>("Title");
        _range = Find<UIText>("Range");
        _speed = Find<UIText>("Speed");
        _help = Find<UIText>("Help");
        _ownMusic = Find<UIText>("OwnMusic");
        _labels = Find<UIElement>("SectionLabels");
        _plot = Find<UIPlot>("Plot");
        if (_plot != null)
        {
            // The focus frame marks a focused plot: its own colour stays dark so the bars read.
            _plot.HighlightedColor = _plot.NormalColor;
            _plot.Stepped = StepSection;
            _plot.Clicked += OnPlotClicked;
            _plot.Dragged += OnPlotDragged;
        }
        _loop = BindButton("LoopButton", ToggleLoop);
        _start = BindButton("StartButton", OnStartClicked);
        BindButton("Speed50", () => SetSpeed(50));
        BindButton("Speed75", () => SetSpeed(75));
        BindButton("Speed100", () => SetSpeed(100));
        BindButton("SlowerButton", () => StepSpeed(-1));
        BindButton("FasterButton", () => StepSpeed(+1));
        if (_Go != null) _Go.Active = false;
    }

    /// <summary>Shows the song's plot (a headless play of it the first time, then its kept copy) and its sections.</summary>
    public void Open(BeatInfo entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _beatInfo = entry;
        _sections = SongSections.For(entry._namespace);
        _songPlot = _plotOf?.Invoke(entry);
        _section = 0;
        _ab = null;
        if (_title != null) _title.Source = new LocalizedText(Runtime.Localization, entry._titleString);
        if (_ownMusic != null) _ownMusic.Active = AudioClipLoader.MayHavePlayersMusic(entry._namespace);
        if (_plot != null) _plot.Values = _songPlot == null ? [] : Array.ConvertAll(_songPlot.BulletsPerSecond, v => (float)v);
        BuildLabels();
        Show();
        base.Open();
    }

    public override void Close()
    {
        base.Close();
        _beatInfo = null;
    }

    private float Fraction(int frame) => Math.Clamp(frame / (float)_TotalFrames, 0f, 1f);

    private int FrameAt(float fraction) => Math.Clamp((int)MathF.Round(fraction * _TotalFrames), 0, _TotalFrames - 1);

    // The names beside the plot at their sections' starts, pushed apart where sections lie close together.
    private void BuildLabels()
    {
        foreach (var l in _sectionLabels) l.Destroy();
        _sectionLabels.Clear();
        if (_labels == null || _plot == null) return;
        Runtime.UI.Layout();
        var height = _plot.Rect.Height;
        var ys = new float[_sections.Count];
        for (var i = 0; i < ys.Length; i++) ys[i] = Math.Max(Fraction(_sections[i].Frame) * height, i > 0 ? ys[i - 1] + LabelSpacing : 0);
        for (var i = ys.Length - 1; i >= 0; i--) ys[i] = Math.Min(ys[i], (i + 1 < ys.Length ? ys[i + 1] : height + LabelSpacing * 0.5f) - LabelSpacing);
        var marks = new float[_sections.Count];
        for (var i = 0; i < _sections.Count; i++)
        {
            marks[i] = Fraction(_sections[i].Frame);
            var label = _labels.Add(new UIText
            {
                Name = "Section_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
                AnchoredPosition = new Vector2(0, -Math.Max(0, ys[i])), SizeDelta = new Vector2(0, LabelSpacing),
                FontSize = 30, Alignment = UITextAnchor.MiddleRight,
                Source = new LocalizedText(Runtime.Localization, new LocalizedString(StringTableName._contents, _sections[i].NameKey)),
            });
            _sectionLabels.Add(label);
        }
        _plot.Marks = marks;
    }

    /// <summary>The page's texts and the plot's highlighted span follow the choice.</summary>
    private void Show()
    {
        var texts = Runtime.Localization;
        if (_plot != null)
        {
            _plot.SpanFrom = Fraction(_StartFrame);
            _plot.SpanTo = Fraction(_EndFrame + 1);
        }
        for (var i = 0; i < _sectionLabels.Count; i++) _sectionLabels[i].Color = i == _Section ? UIColors.FromFloats(1f, 0.84f, 0.35f, 1f) : new Color32(201, 212, 255, 255);
        var from = Define.ConverBeatLength(_StartFrame / Define._fps);
        var to = Define.ConverBeatLength((_EndFrame + 1) / Define._fps);
        if (_range != null)
            _range.Text = _ab != null ? texts.Format(UIStringKey._practiceRange, from, to)
                : texts.Format(UIStringKey._practiceSection, texts.GetString(StringTableName._contents, _sections[_section].NameKey), from, to);
        if (_loop?.Label is { } loop) loop.Text = texts.Text(_loopOn ? UIStringKey._practiceLoopOn : UIStringKey._practiceLoopOff);
        if (_speed != null) _speed.Text = texts.Format(UIStringKey._practiceSpeed, StageSpeed.Label(_speedPercent));
        if (_help != null)
        {
            var b = Runtime.Bindings;
            _help.Text = texts.Format(UIStringKey._practiceHelp, b.Describe(InputBindings.Slower, withPad: true), b.Describe(InputBindings.Faster, withPad: true));
        }
    }

    public void SelectSection(int index)
    {
        if (_sections.Count == 0) return;
        _section = Math.Clamp(index, 0, _sections.Count - 1);
        _ab = null;
        Show();
    }

    /// <summary>An arrow on the plot: the previous or next section; false at either end, so the focus moves on.</summary>
    public bool StepSection(int direction)
    {
        var next = (_ab != null ? SectionAt(_ab.Value.From) : _section) + direction;
        if (_ab == null && (next < 0 || next >= _sections.Count)) return false;
        SelectSection(next);
        MenuSounds.For(Runtime).Move();
        return true;
    }

    /// <summary>An A–B range of frames (ordered, at least a second, within the song).</summary>
    public void SetRange(int from, int to)
    {
        if (from > to) (from, to) = (to, from);
        from = Math.Clamp(from, 0, _TotalFrames - 1);
        to = Math.Clamp(Math.Max(to, from + _shortestRangeFrames), 0, _TotalFrames - 1);
        _ab = (from, to);
        Show();
    }

    private int SectionAt(int frame)
    {
        var i = 0;
        while (i + 1 < _sections.Count && _sections[i + 1].Frame <= frame) i++;
        return i;
    }

    private void OnPlotClicked(float at) => SelectSection(SectionAt(FrameAt(at)));

    private void OnPlotDragged(float from, float to, bool done)
    {
        if (Math.Abs(FrameAt(to) - FrameAt(from)) < _shortestRangeFrames)
        {
            if (done) OnPlotClicked(from);
            return;
        }
        SetRange(FrameAt(from), FrameAt(to));
    }

    public void ToggleLoop()
    {
        _loopOn = !_loopOn;
        Show();
    }

    public void SetSpeed(int percent)
    {
        _speedPercent = StageSpeed.Clamp(percent);
        Show();
    }

    public void StepSpeed(int direction) => SetSpeed(StageSpeed.Step(_speedPercent, direction));

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(EngineKey.Escape))
        {
            MenuSounds.For(Runtime).Back();
            Close();
        }
        else if (input.GetButtonDown(ButtonName._slower)) StepSpeed(-1);
        else if (input.GetButtonDown(ButtonName._faster)) StepSpeed(+1);
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot();
        return true;
    }

    public void OnBackClicked() => Close();

    /// <summary>Plays the chosen section or range through the stage's practice settings.</summary>
    public void OnStartClicked()
    {
        if (_beatInfo is not { } entry) return;
        Define.InitCommonSystems();
        var global = GlobalSystem._Instance!;
        global._LoadingBeatInfo = entry;
        global._LoadingPractice = new PracticeRequest(entry, _StartFrame, _EndFrame, _loopOn, _speedPercent);
        Runtime.Scenes.LoadScene(SceneName._Stage);
    }
}
