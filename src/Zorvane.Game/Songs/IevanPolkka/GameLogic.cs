using System.Collections;
using Zorvane;
using Zorvane.Engine;

namespace Game.IevanPolkka;

/// <summary>
/// The Ievan Polkka stage, the tutorial: for its first 3906 frames the ship is alone, the stage text explains the
/// controls while single bullets from the edges and corners teach dodging; then the boss enters, the texts explain
/// it and the score, and a countdown leads into the boss's rings and fans.
/// </summary>
public class GameLogic : SongGameLogic<Boss>
{
    public const float _stageTextDefaultWidth = 500f;
    public const float _stageTextDefaultHeight = 60f;

    public const string _blue = ShapeNames._bulletBlue;
    public const string _red = ShapeNames._bulletRed;

    private const string TextKeyRoot = "IevanPolkka_Text_";
    public const string _textTutorial = TextKeyRoot + "Tutorial";
    public const string _textWith = TextKeyRoot + "With";
    public const string _textTutorialReady = TextKeyRoot + "TutorialReady";
    public const string _textTutorialStart = TextKeyRoot + "TutorialStart";
    public const string _textDodge = TextKeyRoot + "Dodge";
    public const string _textMoveArea = TextKeyRoot + "MoveArea";
    public const string _textPauseArea = TextKeyRoot + "PauseArea";
    public const string _textBackButtom = TextKeyRoot + "BackButtom";
    public const string _textBeatCore = TextKeyRoot + "BeatCore";
    public const string _textScore = TextKeyRoot + "Score";
    public const string _textLastTip = TextKeyRoot + "LastTip";
    public const string _textTip1 = TextKeyRoot + "Tip1";
    public const string _textTip2 = TextKeyRoot + "Tip2";
    public const string _textTip3 = TextKeyRoot + "Tip3";
    public const string _textSpinReady = TextKeyRoot + "SpinReady";
    public const string _textFive = TextKeyRoot + "Five";
    public const string _textFour = TextKeyRoot + "Four";
    public const string _textThree = TextKeyRoot + "Three";
    public const string _textTwo = TextKeyRoot + "Two";
    public const string _textOne = TextKeyRoot + "One";
    public const string _textLets = TextKeyRoot + "Lets";
    public const string _textSpin = TextKeyRoot + "Spin";

    private static readonly string[] TipKeys = { _textTip1, _textTip2, _textTip3 };

    private UIStageText? _uiStageText;

    protected override string _BossShape => ShapeNames._bossVexa;
    protected override string _BossCrashShape => ShapeNames._effectBossCrashVexa;
    protected override int _BulletSteps => 1;

    /// <summary>The instruction text; made by the first load and kept for the life of the stage scene.</summary>
    public UIStageText? _UIStageText => _uiStageText;

    public override object? CaptureView() => _uiStageText?.CaptureView();

    public override void RestoreView(object view)
    {
        if (view is UIStageText.View v) _uiStageText?.RestoreView(v);
    }

    protected override IEnumerator LoadBullets()
    {
        var gs = GameSystem._Instance!;
        gs.PoolStackShape(_blue, 270);
        gs.PoolStackShape(_red, 27);
        gs.PoolStackMover<Bullet>(270);

        if (_uiStageText == null)
        {
            _uiStageText = gs.Scene.Add(new UIStageText { _name = Path.GetFileName(Define._uiStageText) });
            _uiStageText.Initialize(gs._LayoutGameArea);
        }
        // Every load starts from the same text box, whatever the last play left.
        _uiStageText.SetActive(false);
        _uiStageText.SetAlign(TextAnchor.MiddleCenter);
        _uiStageText.SetAnchorPoistion(0.5f, 0.5f);
        _uiStageText.SetSize(_stageTextDefaultWidth, _stageTextDefaultHeight);
        _uiStageText.SetText("");

        gs._MoveInputArea?.SetVisible(false);
        gs._PauseInputArea?.SetVisible(false);

        // The texts' table (loaded at start-up already, then this costs one display frame); the stage waits for it.
        yield return gs.Runtime.Localization.LoadTableAsync(StringTableName._contents);
    }

    public override IEnumerator Main()
    {
        var gs = GameSystem._Instance!;
        var text = _uiStageText!;
        CreatePlayer();
        yield return Until(300);
        text.SetAlign(TextAnchor.MiddleCenter);
        text.SetAnchorPoistion(0.5f, 0.5f);
        text.SetTextStringKey(_textTutorial);
        text.SetActive(true);
        yield return Until(540);
        text.SetTextStringKey(_textWith);
        yield return Until(700);
        text.SetTextStringKey(_textTutorialReady);
        yield return Until(900);
        text.SetTextStringKey(_textTutorialStart);
        yield return Until(960);
        text.SetActive(false);
        yield return Until(1026);
        text.SetAlign(TextAnchor.MiddleRight);
        text.SetAnchorPoistion(0.9f, 0.5f);
        text.SetSize(300f, 120f);
        text.SetTextStringKey(_textDodge);
        text.SetActive(true);
        Start(SideAim(0, 0.02f, 60, 16));
        yield return Wait(480);
        // 1506
        text.SetTextStringKey(_textMoveArea);
        gs._MoveInputArea?.SetVisible(true);
        yield return Wait(240);
        // 1746
        gs._MoveInputArea?.SetVisible(false);
        yield return Until(1986);
        text.SetTextStringKey(_textPauseArea);
        gs._PauseInputArea?.SetVisible(true);
        Start(SideAim(2, 0.02f, 60, 8));
        yield return Wait(240);
        // 2226
        gs._PauseInputArea?.SetVisible(false);
        yield return Wait(240);
        // 2466
        text.SetTextStringKey(_textBackButtom);
        Start(SideAim(3, 0.02f, 60, 8));
        yield return Until(2946);
        text.SetActive(false);
        Start(CornerAim(0.02f, 60, 2));
        yield return Wait(480);
        // 3426
        Start(CornerAim(0.02f, 30, 4));
        yield return Until(3906);
        text.SetTextStringKey(_textBeatCore);
        text.SetActive(true);
        CreateBoss(0f, gs._MaxY + 0.1f);
        yield return Until(4386);
        text.SetTextStringKey(_textScore);
        yield return Until(4866);
        // The box keeps its 300 x 120.
        text.SetAlign(TextAnchor.MiddleCenter);
        text.SetAnchorPoistion(0.5f, 0.5f);
        text.SetTextStringKey(_textLastTip);
        Start(SideAim(0, 0.02f, 60, 4));
        yield return Wait(240);
        // 5106
        text.SetTextStringKey(RandomTipStringKey());
        Start(SideAim(2, 0.02f, 60, 4));
        yield return Wait(240);
        // 5346
        text.SetTextStringKey(_textSpinReady);
        Start(SideAim(3, 0.02f, 60, 4));
        yield return Until(5586);
        Start(SetTextLetsSpin());
    }

    /// <summary>
    /// Bullets from one edge in line with the ship, read anew for each: 0 from the top down its column, 1 from the
    /// bottom up, 2 from the left along its row, any other from the right. No wait after the last.
    /// </summary>
    public IEnumerator SideAim(int dir, float speed, int interval, int count)
    {
        var gs = GameSystem._Instance!;
        for (var i = 0; i < count; i++)
        {
            var p = gs._Player?._pos ?? _PlayerSpawnPosition;
            var (x, y, angle) = dir switch
            {
                0 => (p.X, gs._MaxY, 0.75f),
                1 => (p.X, gs._MinY, 0.25f),
                2 => (gs._MinX, p.Y, 0f),
                _ => (gs._MaxX, p.Y, 0.5f),
            };
            gs.CreateBullet<Bullet>().Init(_blue, x, y, angle, 0f, speed, 0f);
            if (i < count - 1) yield return Wait(interval);
        }
    }

    /// <summary>
    /// Red bullets aimed at the ship from the four corners in turn (top right, top left, bottom left, bottom
    /// right), interval frames apart, roundCount rounds; no wait after the last.
    /// </summary>
    public IEnumerator CornerAim(float speed, int interval, int roundCount)
    {
        var gs = GameSystem._Instance!;
        for (var round = 0; round < roundCount; round++)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                var x = corner is 0 or 3 ? gs._MaxX : gs._MinX;
                var y = corner < 2 ? gs._MaxY : gs._MinY;
                gs.CreateBullet<Bullet>().Init(_red, x, y, GetPlayerAngle(x, y), 0f, speed, 0f);
                if (round < roundCount - 1 || corner < 3) yield return Wait(interval);
            }
        }
    }

    /// <summary>
    /// The countdown from "Five" to a bold "Spin" with seventeen exclamation marks, then the text hides. Each text is
    /// the current language's when it shows, set as a plain text (the countdown does not follow a later change).
    /// </summary>
    public IEnumerator SetTextLetsSpin()
    {
        var text = _uiStageText!;
        // Made when the countdown starts, not during its frames.
        var spinTexts = MakeSpinTexts(Contents(_textSpin));
        text.SetText(Contents(_textFive));
        text.SetActive(true);
        yield return Wait(75);
        text.SetText(Contents(_textFour));
        yield return Wait(75);
        text.SetText(Contents(_textThree));
        yield return Wait(30);
        text.SetText(Contents(_textTwo));
        yield return Wait(30);
        text.SetText(Contents(_textOne));
        yield return Wait(10);
        text.SetText(Contents(_textLets));
        yield return Wait(10);
        text.SetText(spinTexts[0]);
        yield return Wait(5);
        for (var i = 1; i < spinTexts.Length; i++)
        {
            text.SetText(spinTexts[i]);
            yield return Wait(i < spinTexts.Length - 1 ? 5 : 10);
        }
        text.SetActive(false);
    }

    private static string Contents(string key) => GameSystem._Instance!.Runtime.Localization.GetString(StringTableName._contents, key);

    /// <summary>"Spin!" and the bold steps, each with two more of its last mark ("!" in English, "！" in Japanese).</summary>
    internal static string[] MakeSpinTexts(string spin)
    {
        var texts = new string[9];
        var s = spin;
        var marks = spin.Length > 0 ? new string(spin[^1], 2) : "";
        texts[0] = s;
        for (var i = 1; i < texts.Length; i++)
        {
            s += marks;
            texts[i] = "<b>" + s + "</b>";
        }
        return texts;
    }

    /// <summary>One of the three tips, from the platform's random source: the stage's generator, and so its bullets, stay untouched.</summary>
    public string RandomTipStringKey() => TipKeys[Random.Shared.Next(0, TipKeys.Length)];
}
