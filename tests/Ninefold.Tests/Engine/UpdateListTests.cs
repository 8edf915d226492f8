using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;

namespace Ninefold.Tests.Engine;

/// <summary>
/// The update lists hold only components of objects active in the hierarchy, and the hierarchy versions
/// change exactly when an object's placement or activity does: both are kept up to date on every change
/// rather than recomputed each frame, so these tests compare them with a recomputation after random edits.
/// </summary>
public class UpdateListTests
{
    private sealed class Ticker : Component
    {
        public required List<Ticker> Log { get; init; }

        public Action<Ticker>? During { get; set; }

        public bool Awake
        {
            get => Updating;
            set => Updating = value;
        }

        public override string ToString() => SceneObject.Name;

        protected internal override void Update()
        {
            Log.Add(this);
            During?.Invoke(this);
        }
    }

    private sealed class Watcher : IHierarchyWatcher
    {
        public int Calls { get; set; }

        public void HierarchyChanged(SceneObject changed) => Calls++;
    }

    [Fact]
    public void RandomEditsUpdateExactlyTheActiveComponentsInRegistrationOrder()
    {
        var host = new HeadlessHost();
        var random = new Random(5);
        var log = new List<Ticker>();
        var objects = new List<SceneObject>();
        var tickers = new List<Ticker>();
        for (var i = 0; i < 40; i++)
        {
            AddObject();
        }

        for (var round = 0; round < 300; round++)
        {
            for (var edit = 0; edit < 4; edit++)
            {
                var obj = objects[random.Next(objects.Count)];
                switch (random.Next(8))
                {
                    case 6:
                        var ticker = tickers[random.Next(tickers.Count)];
                        ticker.Awake = !ticker.Awake;
                        break;
                    case 7:
                        // A component alone goes (once started: one that never started never runs either way).
                        var gone = tickers[random.Next(tickers.Count)];
                        if (gone.HasStarted && !gone.IsDestroyed)
                        {
                            gone.Destroy();
                            if (!obj.IsDestroyPending)
                            {
                                var added = obj.AddComponent(new Ticker { Log = log });
                                added.Awake = random.Next(2) == 0;
                                tickers.Add(added);
                            }
                        }

                        break;
                    case 0:
                    case 1:
                        obj.SetActive(!obj.ActiveSelf);
                        break;
                    case 2:
                        var to = random.Next(4) == 0 ? null : objects[random.Next(objects.Count)];
                        if (to is null || !IsInSubtree(to, obj))
                        {
                            obj.SetParent(to);
                        }

                        break;
                    case 3:
                        AddObject();
                        break;
                    case 4 when objects.Count > 20:
                        obj.Destroy();
                        break;
                    default:
                        obj.LocalPosition += Vector3.UnitX;
                        break;
                }
            }

            // Objects destroyed in this round still update in this frame (they go at its end), unless they
            // were made in it too: those never start.
            var expected = tickers.Where(t => t.Awake && !t.IsDestroyed && t.SceneObject.ActiveInHierarchy && !(t.SceneObject.IsDestroyPending && !t.HasStarted)).ToList();
            host.RunFrame(1 / 60.0);
            objects.RemoveAll(o => o.IsDestroyed);
            Assert.Equal(expected, log);
            Assert.Equal(tickers.Count(t => t.Awake && !t.IsDestroyed && t.SceneObject.ActiveInHierarchy), host.Scene.UpdatingComponentCount);
            log.Clear();
        }

        void AddObject()
        {
            var parent = objects.Count == 0 || random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
            var obj = host.CreateObject($"o{objects.Count}", parent);
            objects.Add(obj);
            tickers.Add(obj.AddComponent(new Ticker { Log = log }));
        }

        static bool IsInSubtree(SceneObject node, SceneObject root)
        {
            for (var n = node; n is not null; n = n.Parent)
            {
                if (n == root)
                {
                    return true;
                }
            }

            return false;
        }
    }

    [Fact]
    public void ChangesDuringThePassTakeEffectWhereTheWalkHasNotBeen()
    {
        var host = new HeadlessHost();
        var log = new List<Ticker>();
        var a = host.CreateObject("a").AddComponent(new Ticker { Log = log });
        var b = host.CreateObject("b").AddComponent(new Ticker { Log = log });
        var c = host.CreateObject("c").AddComponent(new Ticker { Log = log });
        var d = host.CreateObject("d").AddComponent(new Ticker { Log = log });
        host.RunFrame(1 / 60.0);
        d.SceneObject.SetActive(false);
        log.Clear();
        Ticker? e = null;

        // b hides c, which has not run yet, shows d, which comes later, and hides a, which has run;
        // a component made during the pass has not had its first frame and does not run either.
        b.During = _ =>
        {
            c.SceneObject.SetActive(false);
            d.SceneObject.SetActive(true);
            a.SceneObject.SetActive(false);
            e = host.CreateObject("e").AddComponent(new Ticker { Log = log });
        };
        host.RunFrame(1 / 60.0);
        Assert.Equal([a, b, d], log);
        e!.SceneObject.Destroy();
        b.During = null;

        // The same with updates switched off and on: d is asleep and woken by b, c is switched off by b
        // before its turn; a, woken after its turn, runs from the next frame.
        a.SceneObject.SetActive(true);
        c.SceneObject.SetActive(true);
        host.RunFrame(1 / 60.0);
        log.Clear();
        a.Awake = false;
        d.Awake = false;
        b.During = _ =>
        {
            a.Awake = true;
            d.Awake = true;
            c.Awake = false;
        };
        host.RunFrame(1 / 60.0);
        Assert.Equal([b, d], log);

        // Asleep while hidden and shown again: still asleep.
        log.Clear();
        b.During = null;
        c.SceneObject.SetActive(false);
        c.SceneObject.SetActive(true);
        host.RunFrame(1 / 60.0);
        Assert.Equal([a, b, d], log);
    }

    [Fact]
    public void HierarchyVersionAndWatchersSeeEveryChangeAboveAndNothingBeside()
    {
        var host = new HeadlessHost();
        var root = host.CreateObject("root");
        var mid = host.CreateObject("mid", root);
        var leaf = host.CreateObject("leaf", mid);
        var other = host.CreateObject("other", root);
        var watcher = new Watcher();
        leaf.AddWatcher(watcher);

        var changes = new (string What, Action Change, bool Seen)[]
        {
            ("root moves", () => root.LocalPosition = new Vector3(1, 2, 0), true),
            ("same position again", () => root.LocalPosition = new Vector3(1, 2, 0), false),
            ("mid turns", () => mid.LocalRotationZ = 30f, true),
            ("mid grows", () => mid.LocalScale = new Vector3(2, 2, 1), true),
            ("a sibling moves", () => other.LocalPosition = Vector3.UnitY, false),
            ("a sibling hides", () => other.SetActive(false), false),
            ("mid hides", () => mid.SetActive(false), true),
            ("mid hides again", () => mid.SetActive(false), false),
            ("mid shows", () => mid.SetActive(true), true),
            ("leaf changes parent", () => leaf.SetParent(other), true),
            ("old parent moves", () => mid.LocalPosition = Vector3.UnitZ, false),
            ("new parent moves", () => other.LocalPosition = Vector3.UnitX, true),
            ("size and pivot", () => { leaf.Size = Vector2.One; leaf.Pivot = Vector2.Zero; }, false),
            ("leaf is destroyed", () => leaf.Destroy(), true),
        };

        foreach (var (what, change, seen) in changes)
        {
            var version = leaf.HierarchyVersion;
            var calls = watcher.Calls;
            change();
            Assert.True(seen == (leaf.HierarchyVersion != version), $"{what}: version {(seen ? "kept" : "changed")}");
            Assert.True(seen == (watcher.Calls > calls), $"{what}: watcher {(seen ? "not told" : "told")}");
        }
    }
}
