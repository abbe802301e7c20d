using System.Collections;

namespace Zorvane.Hosting;

/// <summary>
/// The start-up scene's controller: makes the process-wide state, starts the run's automatic sign-in, loads the two
/// string tables every scene needs, then the title scene (or the
/// scene the host asked for, such as a stage started from the command line; the stage in a build without a title
/// scene). A table that does not load is logged and start-up goes on.
/// </summary>
public class EntrySystem : Behaviour
{
    /// <summary>The scene to load after start-up instead of the title, or null.</summary>
    public string? _NextScene { get; init; }

    protected override void OnCreated()
    {
        // The run's one automatic sign-in starts here, whatever scene comes next: a stage opened from the command
        // line reports its result and offers its leaderboard like one chosen from the title.
        Define.InitCommonSystems();
        SocialSystem._Instance?.StartAutoSignIn();
        StartRoutine(Run(), _ => LoadNextScene());
    }

    private IEnumerator Run()
    {
        yield return LoadEssentialStringTables();
        LoadNextScene();
    }

    public IEnumerator LoadEssentialStringTables()
    {
        Log.Info("[Entry] LoadEssentialStringTables");
        var localization = Runtime.Localization;
        yield return localization.Initialization;
        foreach (var name in new[] { StringTableName._ui, StringTableName._contents })
        {
            var load = localization.LoadTableAsync(name);
            yield return load;
            if (load.Table == null) Log.Error("[Entry] Failed to load essential string table. Name:" + name);
        }
    }

    private void LoadNextScene()
    {
        if (!IsInScene) return;
        var scenes = Runtime.Scenes;
        if (_NextScene != null && scenes.IsRegistered(_NextScene)) scenes.LoadScene(_NextScene);
        else scenes.LoadScene(scenes.IsRegistered(SceneName._Title) ? SceneName._Title : SceneName._Stage);
    }
}
