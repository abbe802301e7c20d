using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Hosting
{
    /// <summary>
    /// The stage of the desktop's --bench-bullets: a fixed number of live bullets of every bullet shape spread over
    /// the field, each circling on the spot so the count stays constant, with the ship, a boss it shoots at and the
    /// score. Played on a silent clip long enough for the run. Not a song: the song list never shows it.
    /// </summary>
    public static class DensityStage
    {
        public const string Namespace = "BenchDensity";

        public static readonly string[] BulletShapes =
        {
            "Common/Bullet_Red", "Common/Bullet_Blue", "Common/Bullet_RedLarge",
            "Common/Bullet_BlueLarge", "Common/Bullet_RedSmall", "Common/Bullet_BlueSmall",
        };

        /// <summary>Makes the stage playable in this runtime: its script and a silent song that outlasts <paramref name="frames"/>.</summary>
        public static void Install(Runtime runtime, int bullets, int frames)
        {
            ScriptRegistry.Install(Namespace, typeof(DensityStageLogic));
            DensityStageLogic.BulletCount = bullets;
            // The loading window takes a few frames of song time before play starts; a minute is ample.
            runtime.Resources.Register(GameSystem._songRoot + "/" + Namespace, new SilentClip(Namespace, frames / 60.0 + 60));
        }
    }

    public class DensityStageLogic : BaseGameLogic
    {
        public static int BulletCount;
        private readonly CoroutineManager _coroutineManager;

        public DensityStageLogic() { _coroutineManager = new CoroutineManager(() => _Stage._Frame); }

        public override IEnumerator LoadContext()
        {
            var basic = LoadBasicPlayer();
            while (basic.MoveNext()) yield return basic.Current;
            var gs = _Stage;
            gs.PoolStackShape("Common/Boss_Red", 1);
            gs.PoolStackMover<DensityStageBoss>(1);
            var shapes = DensityStage.BulletShapes;
            for (var k = 0; k < shapes.Length; k++)
            {
                var count = (BulletCount + shapes.Length - 1 - k) / shapes.Length;
                if (count > 0) gs.PoolStackShape(shapes[k], count);
            }
            if (BulletCount > 0) gs.PoolStackMover<Bullet>(BulletCount);
            yield return null;
            _coroutineManager.StopAllCoroutines();
            _coroutineManager.RegisterCoroutine(Main());
        }

        public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

        private IEnumerator Main()
        {
            var gs = _Stage;
            var spawn = _PlayerSpawnPosition;
            gs.CreatePlayer<PlayerAlive>().Init("Common/Player_Black", spawn.X, spawn.Y, 0);
            gs.CreateEnemy<DensityStageBoss>().Init("Common/Boss_Red", 0f, 0.9f, 0);
            var shapes = DensityStage.BulletShapes;
            var n = BulletCount;
            var side = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(n)));
            for (var i = 0; i < n; i++)
            {
                // A grid over the field; each bullet circles (radius about 0.06) from its own starting angle.
                var x = -0.9f + 1.8f * ((i % side) + 0.5f) / side;
                var y = -1.2f + 2.4f * ((i / side) + 0.5f) / side;
                gs.CreateBullet<Bullet>().Init(shapes[i % shapes.Length], x, y, i * 0.001f, 0.01f, 0.004f, 0);
            }
            yield break;
        }
    }

    /// <summary>A boss that stays put and scores for every shot that hits it.</summary>
    public class DensityStageBoss : Enemy
    {
        public override void Move() { }
        public override void OnHit() => _Stage.SetScoreDelta(10);
    }
}
