/*
 * Turns observer callbacks into comma-separated lines that end in a bare '\n', so the text does
 * not vary with the platform's line ending. The constructor already writes the header, then each
 * callback appends its record as the play goes on, and the result record also flushes. Fields are
 * known by position alone, so adding or moving one changes the format for whatever reads it.
 */
using System.Globalization;

namespace Zorvane.Tools.Observers;

/// <summary>
/// Writes a play frame by frame in the stable "zorvane trace v1" text form: spawn records (S), frame records (F)
/// and the result (E); floats in shortest round-trip single-precision form, invariant culture.
/// </summary>
public sealed class TraceWriter : IStageObserver, IDisposable
{
    private readonly TextWriter _out;
    private readonly bool _ownsWriter;

    public TraceWriter(TextWriter output, string songNamespace, bool ownsWriter = false)
    {
        _out = output;
        _ownsWriter = ownsWriter;
        _out.Write("# zorvane trace v1 song=");
        _out.Write(songNamespace);
        _out.Write('\n');
    }

    public void OnPlayLoading(GameSystem game, bool isRetry)
    {
        if (isRetry) _out.Write("# retry\n");
    }

    public void OnFirstMove(GameSystem game, Mover mover)
    {
        _out.Write("S,");
        Int(game._Frame);
        _out.Write(',');
        _out.Write(mover.GetType().Name);
        _out.Write(',');
        // A null shape or key still leaves its field between the commas, so the columns after it
        // keep their place.
        _out.Write(mover._shape?._poolKey ?? "");
        _out.Write(',');
        Float(mover._pos.X);
        _out.Write(',');
        Float(mover._pos.Y);
        _out.Write(',');
        Float(mover._angle);
        _out.Write(',');
        // Movers other than bullets write 0 here, which gives every S line the same eight fields.
        Float(mover is Bullet b ? b._speed : 0f);
        _out.Write('\n');
    }

    public void OnFrameEnd(GameSystem game)
    {
        _out.Write("F,");
        Int(game._Frame);
        _out.Write(',');
        Int(game._Players.Count);
        _out.Write(',');
        Int(game._Shots.Count);
        _out.Write(',');
        Int(game._Enemys.Count);
        _out.Write(',');
        Int(game._Bullets.Count);
        _out.Write(',');
        Int(game._Effects.Count);
        _out.Write(',');
        Int(game._Score);
        _out.Write(',');
        if (game._Enemys.Count > 0)
        {
            Float(game._Enemys[0]._pos.X);
            _out.Write(',');
            Float(game._Enemys[0]._pos.Y);
        }
        else
        {
            // Without an enemy both coordinates stay blank but their comma is kept, so the line
            // still has ten fields, as in "F,12,1,0,0,3,0,500,,".
            _out.Write(',');
        }
        _out.Write('\n');
    }

    public void OnResult(GameSystem game, bool cleared)
    {
        _out.Write("E,");
        Int(game._Frame);
        _out.Write(cleared ? ",Clear," : ",GameOver,");
        Int(game._Score);
        _out.Write('\n');
        _out.Flush();
    }

    private void Int(int v) => _out.Write(v.ToString(CultureInfo.InvariantCulture));

    private void Float(float v) => _out.Write(v.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Flushes in either case, since a borrowed writer stays open for its owner and may still hold
    /// buffered lines; only an owned writer is closed.
    /// </summary>
    public void Dispose()
    {
        _out.Flush();
        if (_ownsWriter) _out.Dispose();
    }
}
