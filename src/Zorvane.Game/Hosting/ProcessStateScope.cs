using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>
/// The process-wide start-up state (the current runtime, the start-up singletons) set aside while another runtime
/// runs on this thread, and put back when it ends.
/// </summary>
internal sealed class ProcessStateScope : IDisposable
{
    private readonly Runtime? _runtime = Runtime.HasCurrent ? Runtime.Current : null;
    private readonly GlobalSystem? _global = GlobalSystem._Instance;
    private readonly (SocialSystem?, IZtSocialLogic?, bool) _social = SocialSystem.SetAside();

    private ProcessStateScope() { }

    public static ProcessStateScope SetAside() => new();

    public void Dispose()
    {
        GlobalSystem.RestoreInstance(_global);
        SocialSystem.Restore(_social);
        _runtime?.MakeCurrent();
    }
}
