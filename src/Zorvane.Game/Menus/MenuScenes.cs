using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>What the title and song-list scenes hold, and the order in which their objects are made.</summary>
public static class MenuScenes
{
    public static TitleSystem BuildTitle(Scene scene)
    {
        // The window manager first: the controller finds it when it is made.
        scene.Add(new UISystem());
        var title = scene.Add(new TitleSystem());
        scene.Add(new ReadOnlyNotice());
        return title;
    }

    /// <summary>The list page and, above it, the detail page (hidden until a row is chosen).</summary>
    /// <param name="plotOf">The practice page's plot of a song (null: the page shows none).</param>
    public static UIBeatList? BuildBeatList(Scene scene, Func<BeatInfo, SongPlot?>? plotOf = null)
    {
        var ui = scene.Add(new UISystem());
        scene.Add(new SceneSystem());
        Define.InitCommonSystems();
        var list = ui.OpenWindow<UIBeatList>(Define._uiBeatList);
        var ready = ui.OpenWindow<UIBeatReady>(Define._uiBeatReady);
        var practice = ui.OpenWindow<UIPractice>(Define._uiPractice);
        if (ready != null && practice != null)
        {
            ready._uiPractice = practice;
            practice._plotOf = plotOf;
        }
        if (list != null)
        {
            list._uiBeatReady = ready;
            scene.Add(new SongPreview())._List = list;
        }
        else
        {
            // Without its page the scene would be a dead end: Escape still leads back to the title.
            scene.Add(new BackToTitle());
        }
        scene.Add(new ReadOnlyNotice());
        return list;
    }

    private sealed class BackToTitle : Behaviour
    {
        protected override void OnFrame()
        {
            if (Runtime.Input.GetKeyDown(EngineKey.Escape)) Runtime.Scenes.LoadScene(SceneName._Title);
        }
    }
}
