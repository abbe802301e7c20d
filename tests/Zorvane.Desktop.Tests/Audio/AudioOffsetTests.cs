/*
 * Stores an audio offset of -4321 ms and checks that reading it gives -500, that two reads log a
 * single warning, and that the stored number stays as it was.
 */
using Zorvane.Desktop.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Audio;

[Collection(ProcessCollection.Name)]
public sealed class AudioOffsetTests
{
    private static int Read(Preferences prefs) => AudioOffset.ReadMs(AudioOffset.Setting(prefs).Value);

    [Fact]
    public void A_stored_offset_out_of_range_is_clamped_with_one_warning_and_left_stored()
    {
        var prefs = new Preferences();
        prefs.SetInt(AudioOffset.PrefKey, -4321); // a value no other test stores: the warning is once per value
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(-500, Read(prefs));
            Assert.Equal(-500, Read(prefs)); // a retry reads it again, silently
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "[AudioOffset] Config_AudioOffsetMs=-4321 is outside -500 to 500 ms; using -500");
            Assert.Equal(-4321, prefs.GetInt(AudioOffset.PrefKey));
            prefs.SetInt(AudioOffset.PrefKey, 250);
            Assert.Equal(250, Read(prefs));
            // The count covers all log levels, not only warnings, so the in-range 250 has to be
            // read without logging anything.
            Assert.Single(log.Lines);
        }
        finally { Log.RemoveSink(log); }
    }
}
