/*
 * Exercises four object pools: SimplePool, shared by PoolType; MiniPool, held by one owner;
 * SimpleObjectPool, sorted by identifier; and ParticlePool, with one pool per effect template. The
 * first three hand out a waiting copy or make one, and get it back through a return call.
 * ParticlePool has no such call here: a cursor moves over its copies and reuses the one it lands
 * on unless that is still playing. Templates come mostly from the two helpers, and TestEffect lets
 * a test decide when an effect ends. The static pools depend on the reset in CoreTestBase.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using EngineScenes = Longroad.Engine.Scene.Scenes;

namespace Longroad.Game.Tests.Core;

public sealed class PoolTests : CoreTestBase
{
    /// <summary>
    /// SimplePool finds its pools by poolType, so two templates built here with the same type share
    /// one pool.
    /// </summary>
    private static GameUnit UnitTemplate(string name, PoolType type)
    {
        var t = SceneObject.CreateTemplate(name);
        var unit = t.AddComponent<GameUnit>();
        unit.poolType = type;
        return unit;
    }

    private static TestEffect EffectTemplate(string name) => SceneObject.CreateTemplate(name).AddComponent<TestEffect>();

    [Fact]
    public void PreloadFillsThePoolAndSpawnReusesCopiesFirstInFirstOut()
    {
        var holder = new SceneObject("Cars").Transform;
        var template = UnitTemplate("WhiteSedan", PoolType.WhiteSedan);
        // Copies are made inactive under the holder in queue order, so the child index tells which
        // copy is next.
        SimplePool.Preload(template, 3, holder, collect: true);
        Assert.Equal(3, holder.ChildCount);
        var pool = SimplePool.GetPool(template);
        Assert.Equal(3, pool.InactiveCount);
        Assert.Equal(0, pool.ActiveCount);
        for (var i = 0; i < 3; i++) Assert.False(holder.GetChild(i).SceneObject.ActiveSelf);

        var a = SimplePool.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(holder.GetChild(0).SceneObject, a.SceneObject);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.TF.Position);
        Assert.Equal(1, pool.ActiveCount);

        // The returned copy joins the back of the queue behind children 1 and 2, so the next spawn
        // gives child 1. A stack would hand the same copy out again.
        SimplePool.Despawn(a);
        var b = SimplePool.Spawn(template);
        Assert.Same(holder.GetChild(1).SceneObject, b.SceneObject);
        Assert.Equal(3, holder.ChildCount);
    }

    [Fact]
    public void APoolWithALimitKeepsThatManyWaitingAndLetsTheRestGo()
    {
        var holder = new SceneObject("Cars").Transform;
        var template = UnitTemplate("WhiteSedan", PoolType.WhiteSedan);
        SimplePool.Preload(template, 2, holder, collect: true);
        var pool = SimplePool.GetPool(template);
        // The limit applies to copies waiting in the pool and not to copies in use, so five can
        // still be out at once.
        pool.MaxInactive = 3;

        // A rush of five at once, then all back: three wait, two are gone for good.
        var out5 = Enumerable.Range(0, 5).Select(_ => SimplePool.Spawn(template)).ToList();
        Assert.Equal(5, holder.ChildCount);
        foreach (var car in out5) SimplePool.Despawn(car);
        // Surplus copies are destroyed by the step, so the holder's child count and the existence
        // checks hold only after it.
        Host.Step();
        Assert.Equal(3, pool.InactiveCount);
        Assert.Equal(0, pool.ActiveCount);
        Assert.Equal(3, holder.ChildCount);
        Assert.All(out5.Take(3), car => Assert.True(Component.Exists(car)));
        Assert.All(out5.Skip(3), car => Assert.False(Component.Exists(car)));

        // The kept ones come out first, then new copies.
        var again = Enumerable.Range(0, 4).Select(_ => SimplePool.Spawn(template)).ToList();
        Assert.Equal(out5.Take(3), again.Take(3));
        Assert.DoesNotContain(again[3], out5);
    }

    [Fact]
    public void DespawningAnInactiveObjectDoesNotQueueItTwice()
    {
        var template = UnitTemplate("Bus", PoolType.YellowBus);
        SimplePool.Preload(template, 1, new SceneObject("Buses").Transform, collect: false);
        var bus = SimplePool.Spawn(template);
        SimplePool.Despawn(bus);
        // The bus is already inactive, so this call is ignored. Queued twice, it would be handed
        // to both spawns below and have two users at once.
        SimplePool.Despawn(bus);
        Assert.Equal(1, SimplePool.GetPool(template).InactiveCount);
        var first = SimplePool.Spawn(template);
        var second = SimplePool.Spawn(template);
        Assert.Same(bus, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void DestroyedQueueEntriesAreSkippedAndANewCopyIsMade()
    {
        var holder = new SceneObject("Trucks").Transform;
        var template = UnitTemplate("Truck", PoolType.WhiteTruck);
        SimplePool.Preload(template, 2, holder, collect: false);
        // Runs backwards because DestroyImmediate takes the child out of the holder at once; going
        // forwards, child 1 would become child 0 and be missed.
        for (var i = holder.ChildCount - 1; i >= 0; i--) Objects.DestroyImmediate(holder.GetChild(i).SceneObject);
        // The queue still holds two dead entries. Spawn discards both, finds nothing left and
        // copies the template, which is why no copy waits afterwards.
        var unit = SimplePool.Spawn(template);
        Assert.True(unit.SceneObject.IsAlive);
        Assert.True(unit.SceneObject.ActiveSelf);
        Assert.Same(holder, unit.Transform.Parent);
        Assert.Equal(0, SimplePool.GetPool(template).InactiveCount);
    }

    [Fact]
    public void PoolsAreKeyedByTypeAndMadeOnDemandUnderTheRoot()
    {
        var red = UnitTemplate("RedSedan", PoolType.RedSedan);
        var otherRed = UnitTemplate("RedSedanVariant", PoolType.RedSedan);
        // Without a preload, the first spawn creates the pool and a holder named after the
        // template beneath the shared root.
        var unit = SimplePool.Spawn(red);
        Assert.Equal("Pool", SimplePool.Root.Name);
        var holder = unit.Transform.Parent!;
        Assert.Equal("RedSedan", holder.Name);
        Assert.Same(SimplePool.Root, holder.Parent);
        // The variant shares the first template's pool and therefore its copies.
        var fromVariant = SimplePool.Spawn(otherRed);
        Assert.Equal("RedSedan", fromVariant.Name);
        Assert.Same(SimplePool.GetPool(red), SimplePool.GetPool(otherRed));
    }

    [Fact]
    public void DespawnWithoutAPoolDestroysAndCollectAllTakesBackTrackedCopies()
    {
        var loose = new SceneObject("Stone").AddComponent<GameUnit>();
        loose.poolType = PoolType.Lambogini;
        // No pool exists for this type, so there is nowhere to put the object and it is destroyed,
        // which shows after the next step.
        SimplePool.Despawn(loose);
        Host.Step();
        Assert.False(loose.SceneObject.IsAlive);

        var tracked = UnitTemplate("Tracked", PoolType.BlackMonsterTruck);
        var untracked = UnitTemplate("Untracked", PoolType.RedBus);
        SimplePool.Preload(tracked, 2, new SceneObject("A").Transform, collect: true);
        SimplePool.Preload(untracked, 2, new SceneObject("B").Transform, collect: false);
        var t1 = SimplePool.Spawn(tracked);
        var t2 = SimplePool.Spawn(tracked);
        var u1 = SimplePool.Spawn(untracked);
        // Only pools preloaded with collect set are taken back: t1 and t2 go inactive, while u1
        // stays in use.
        SimplePool.CollectAll();
        Assert.False(t1.SceneObject.ActiveSelf);
        Assert.False(t2.SceneObject.ActiveSelf);
        Assert.True(u1.SceneObject.ActiveSelf);
        Assert.Equal(0, SimplePool.GetPool(tracked).ActiveCount);
    }

    [Fact]
    public void TemplatesByTypeFallBackToThePoolFolder()
    {
        Templates.Register("Pool/WhiteBigSedan", UnitTemplate("WhiteBigSedan", PoolType.WhiteBigSedan).SceneObject);
        // The template's name differs from the enum member Lambogini, so the lookup has to match
        // on poolType and not on the name.
        Templates.Register("Pool/Lambo", UnitTemplate("Lambo", PoolType.Lambogini).SceneObject);
        var car = SimplePool.Spawn<GameUnit>(PoolType.Lambogini, Vector3.UnitX, Quaternion.Identity);
        Assert.NotNull(car);
        Assert.Equal("Lambo", car!.Name);
        Assert.Equal(PoolType.WhiteBigSedan, SimplePool.GetTemplateByType(PoolType.WhiteBigSedan)!.poolType);
        // An unknown type gives null instead of an exception, so callers have to check the result.
        Assert.Null(SimplePool.Spawn<GameUnit>(PoolType.RedBus, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void AMissingTemplateIsLoggedWithItsParentsName()
    {
        // A null template has no name to report, so the message uses the holder's name to show
        // which entry is empty.
        SimplePool.Preload(null, 3, new SceneObject("TrafficHolder").Transform, collect: true);
        Assert.Contains("TrafficHolder : IS EMPTY!!!", Errors);
    }

    [Fact]
    public void AFirstPlayMakesTenCopiesUnderAVfxNodeAndPlaysCopyOne()
    {
        var template = EffectTemplate("Sparkle");
        // There was no preload, so the first play builds the pool itself with the default of 10
        // copies.
        ParticlePool.Play(template, new Vector3(4, 0, 0), Quaternion.Identity);
        var pool = ParticlePool.GetPool(template)!;
        Assert.Equal(10, pool.Count);
        // The cursor starts at 0 and moves before it plays, so copy 1 goes first and copy 0 waits
        // until the cursor has gone round.
        Assert.Equal(1, pool.Index);
        Assert.True(E(pool, 1).IsPlaying);
        Assert.Equal(1, E(pool, 1).Plays);
        Assert.Equal(0, E(pool, 0).Plays);
        Assert.Equal(new Vector3(4, 0, 0), E(pool, 1).Transform.Position);
        var holder = E(pool, 0).Transform.Parent!;
        Assert.Equal("VFX_Sparkle", holder.Name);
        Assert.Equal("ParticlePool", holder.Parent!.Name);
        Assert.All(Enumerable.Range(0, 10), i => Assert.True(E(pool, i).Stops >= 1, "copies start stopped"));
    }

    [Fact]
    public void TheCursorRotatesAndThePoolGrowsOnlyWhenTheCopyUnderItStillPlays()
    {
        var template = EffectTemplate("Coin");
        ParticlePool.Preload(template, 3, new SceneObject("Effects").Transform);
        var pool = ParticlePool.GetPool(template)!;
        // Keeps the first three copies in a separate array, because an insertion shifts the
        // indices inside the pool.
        var original = new[] { E(pool, 0), E(pool, 1), E(pool, 2) };

        // Copies that finish in time are reused in rotation: 1, 2, 0, 1 …
        var order = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            ParticlePool.Play(template, Vector3.Zero, Quaternion.Identity);
            order.Add(Array.IndexOf(original, E(pool, pool.Index)));
            // Ends the effect before the next play, so the cursor finds an idle copy each time and
            // the pool has no reason to grow.
            E(pool, pool.Index).Finish();
        }
        Assert.Equal([1, 2, 0, 1], order);
        Assert.Equal(3, pool.Count);

        // With every copy still playing, the next play inserts a new copy at the cursor.
        foreach (var e in original) e.Playing = true;
        // The cursor moves from 1 to 2 and finds that copy busy. The new one goes in at 2, pushing
        // the old copy 2 to index 3.
        ParticlePool.Play(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(4, pool.Count);
        Assert.Equal(2, pool.Index);
        Assert.DoesNotContain(E(pool, 2), original);
        Assert.Same(original[2], E(pool, 3));
    }

    [Fact]
    public void ElevenQuickPlaysGrowTheDefaultPoolToEleven()
    {
        var template = EffectTemplate("Smoke");
        // Plays 1 to 9 use copies 1 to 9 and play 10 wraps round to copy 0. Play 11 comes back to
        // copy 1, still playing, and inserts the eleventh.
        for (var i = 0; i < 11; i++) ParticlePool.Play(template, Vector3.Zero, Quaternion.Identity);
        var pool = ParticlePool.GetPool(template)!;
        Assert.Equal(11, pool.Count);
        for (var i = 0; i < 11; i++) Assert.True(E(pool, i).IsPlaying);
    }

    [Fact]
    public void ShortcutsKeepTheFirstRegistrationAndPlayUnderTheGivenParent()
    {
        var first = EffectTemplate("First");
        var second = EffectTemplate("Second");
        ParticlePool.Shortcut(ParticleType.EarnCoin, first);
        ParticlePool.Shortcut(ParticleType.EarnCoin, second);
        var car = new SceneObject("Car").Transform;
        // The car is off the origin so that world and local positions differ: read as local to the
        // car, (0, 1, 10) would end up at (0, 1, 20).
        car.Position = new Vector3(0, 0, 10);
        ParticlePool.Play(ParticleType.EarnCoin, new Vector3(0, 1, 10), Quaternion.Identity, car);
        ParticlePool.Play(ParticleType.Smoke, Vector3.Zero, Quaternion.Identity); // nothing registered
        Assert.NotNull(ParticlePool.GetPool(first));
        // The second registration was ignored, so its template was not played and has no pool.
        Assert.Null(ParticlePool.GetPool(second));
        var played = E(ParticlePool.GetPool(first)!, 1);
        Assert.Same(car, played.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 10), played.Transform.Position);
    }

    [Fact]
    public void ACopyLostWithItsParentsSceneIsReplacedAndAnEmptyPoolGetsACopy()
    {
        EngineScenes.Register(1, "world", _ => { });
        EngineScenes.Register(2, "other", _ => { });
        Host.LoadScene(1);
        var template = EffectTemplate("Repair");
        ParticlePool.Preload(template, 2, null);
        var pool = ParticlePool.GetPool(template)!;
        var car = new SceneObject("Car").Transform;
        // Copy 1 is now a child of the car and belongs to that scene, while copy 0 stays with the
        // pool. Loading the next scene destroys the car and copy 1 with it, leaving a dead entry
        // at index 1.
        ParticlePool.Play(template, Vector3.Zero, Quaternion.Identity, car);
        Host.LoadScene(2);
        Assert.False(E(pool, 1).SceneObject.IsAlive);
        // Makes sure copy 0 is idle, so the cursor reuses it on its way to the dead entry and does
        // not insert a copy.
        E(pool, 0).Playing = false;
        ParticlePool.Play(template, Vector3.Zero, Quaternion.Identity); // cursor 0
        ParticlePool.Play(template, Vector3.Zero, Quaternion.Identity); // cursor 1: the lost copy
        Assert.True(E(pool, 1).SceneObject.IsAlive);
        Assert.True(E(pool, 1).IsPlaying);
        // The replacement took over the dead slot; inserting it instead would have made three
        // entries.
        Assert.Equal(2, pool.Count);

        var empty = EffectTemplate("Empty");
        // With no copies at all there is nothing for the cursor to move to, so the first play has
        // to make one, and it sits at index 0.
        ParticlePool.Preload(empty, 0, new SceneObject("E").Transform);
        ParticlePool.Play(empty, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, ParticlePool.GetPool(empty)!.Count);
        Assert.True(E(ParticlePool.GetPool(empty)!, 0).IsPlaying);
    }

    [Fact]
    public void PoolControllerFillsBothPoolsAndARepeatAddsOnlyMissingCopies()
    {
        var unit = UnitTemplate("Sedan", PoolType.WhiteSedan);
        var effect = EffectTemplate("Checkpoint");
        Transform? carRoot = null;
        // Runs once per load and overwrites carRoot each time, which is why the first root is
        // saved before the second load.
        SceneObject Build()
        {
            var obj = new SceneObject("PoolController");
            carRoot = SceneObject.CreateChild("Cars", obj).Transform;
            var fxRoot = SceneObject.CreateChild("Fx", obj).Transform;
            var controller = obj.AddComponent<PoolController>();
            controller.Pool.Add(new PoolAmount { root = carRoot, unitTemplate = unit, amount = 4, collect = true });
            // Sits between two valid entries: the missing template is logged under its root's name
            // and must not keep the particle entry from being filled.
            controller.Pool.Add(new PoolAmount { root = SceneObject.CreateChild("Nothing", obj).Transform, unitTemplate = null, amount = 1 });
            controller.Particle = [new ParticleAmount { root = fxRoot, particleType = ParticleType.DoneCheckPoint, effectTemplate = effect, amount = 5 }];
            return obj;
        }
        EngineScenes.Register(1, "world", _ => Build());
        Host.LoadScene(1);
        Assert.Equal(4, SimplePool.GetPool(unit).InactiveCount);
        Assert.Equal(4, carRoot!.ChildCount);
        Assert.Equal(5, ParticlePool.GetPool(effect)!.Count);
        Assert.Contains("Nothing : IS EMPTY!!!", Errors);
        // The controller's own object serves as the pool root and is moved to the persistent scene
        // with its children, so the copies outlive a scene load.
        Assert.Equal("PoolController", SimplePool.Root.Name);
        Assert.Same(EngineScenes.Persistent, carRoot.SceneObject.Scene);

        var firstCarRoot = carRoot;
        SimplePool.Spawn(unit);
        Host.LoadScene(1);
        // Three copies were waiting, so one more was made to reach four; the first pools stay in use.
        Assert.Equal(4, SimplePool.GetPool(unit).InactiveCount);
        Assert.Equal(5, ParticlePool.GetPool(effect)!.Count);
        // The spawned copy and the four waiting ones all hang under the first root. The pool keeps
        // its first holder, so the second build's root stays empty.
        Assert.Equal(5, firstCarRoot.ChildCount);
        Assert.Equal(0, carRoot!.ChildCount);
    }

    [Fact]
    public void MiniPoolCollectReturnsEveryActiveCopyAndSpawnReusesThemOldestFirst()
    {
        var owner = new SceneObject("BotManager").Transform;
        var template = SceneObject.CreateTemplate("Bot").AddComponent<GameUnit>();
        var pool = new MiniPool<GameUnit>();
        // A MiniPool is an ordinary instance and not a shared static, so it needs its template,
        // size and parent from OnInit before it can spawn.
        pool.OnInit(template, 3, owner);
        Assert.Equal(3, owner.ChildCount);
        Assert.Equal(3, pool.InactiveCount);

        var a = pool.Spawn(Vector3.UnitX, Quaternion.Identity);
        var b = pool.Spawn(Vector3.UnitY, Quaternion.Identity);
        var c = pool.Spawn(Vector3.UnitZ, Quaternion.Identity);
        // The three prepared copies are in use, so this spawn makes a fourth under the same owner.
        var d = pool.Spawn(Vector3.One, Quaternion.Identity);
        Assert.Equal(4, owner.ChildCount);
        Assert.Equal([a, b, c, d], pool.Actives);
        Assert.Equal(Vector3.UnitY, b.Transform.Position);

        pool.Despawn(b);
        pool.Despawn(b);
        c.SceneObject.SetActive(false); // switched off by someone else
        // Collect now meets three odd cases: b is already back, c is inactive but still listed as
        // active, and d is destroyed. It has to queue c all the same, drop d and not queue b
        // again.
        Objects.DestroyImmediate(d.SceneObject);
        pool.Collect();
        Assert.Empty(pool.Actives);
        Assert.All(new[] { a, b, c }, x => Assert.False(x.SceneObject.ActiveSelf));
        // b was returned first, by hand; Collect then queued a and c in the order they were
        // spawned.
        Assert.Equal([b, a, c], new[] { pool.Spawn(Vector3.Zero, Quaternion.Identity), pool.Spawn(Vector3.Zero, Quaternion.Identity), pool.Spawn(Vector3.Zero, Quaternion.Identity) });
    }

    [Fact]
    public void MiniPoolKeepsCopiesOfAnInactiveTemplate()
    {
        var template = SceneObject.CreateTemplate("Racer");
        // Switched off before any copy is made, so the copies start inactive as well. They must
        // still be queued, and Spawn has to be what wakes them.
        template.SetActive(false);
        var pool = new MiniPool<GameUnit>();
        pool.OnInit(template.AddComponent<GameUnit>(), 2, new SceneObject("Track").Transform);
        Assert.Equal(2, pool.InactiveCount);
        var racer = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.True(racer.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, pool.InactiveCount);
    }

    [Fact]
    public void SimpleObjectPoolParksAndWakesCopiesByIdentifier()
    {
        var template = SceneObject.CreateTemplate("Cone").AddComponent<PoolableBehaviour>();
        var pool = SimpleObjectPool.Instance;
        Assert.Same(pool, SimpleObjectPool.Instance);
        var cone = pool.Get(template, new Vector3(2, 0, 0), Quaternion.Identity);
        // The identifier is taken from the template's name and is what Return and the next Get
        // match copies by.
        Assert.Equal("Cone", cone.Identifier);
        Assert.Equal("Cone", cone.Name);
        Assert.True(cone.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, 0), cone.Transform.Position);
        pool.Return(cone);
        // The copy is already marked as cached, so this has no effect. Parked twice, the cone
        // would come out of both Get calls below.
        pool.Return(cone);
        Assert.True(cone.cached);
        Assert.False(cone.SceneObject.ActiveSelf);
        Assert.Same(cone, pool.Get(template));
        Assert.NotSame(cone, pool.Get(template));
    }

    /// <summary>
    /// The cast holds because the pools passed here are built from EffectTemplate, which attaches a
    /// TestEffect.
    /// </summary>
    private static TestEffect E(ParticlePool.Pool pool, int i) => (TestEffect)pool[i];

    /// <summary>
    /// An effect without a clock: Playing changes only through Play, Stop, Finish or a direct
    /// assignment, so whether a copy is still busy does not depend on timing.
    /// </summary>
    private sealed class TestEffect : ParticleEffect
    {
        public bool Playing;
        public int Plays;
        public int Stops;

        public override bool IsPlaying => Playing;

        public override void Play()
        {
            Playing = true;
            Plays++;
        }

        public override void Stop()
        {
            Playing = false;
            Stops++;
        }

        /// <summary>
        /// Ends the effect as if it had run out by itself, leaving Stops alone so that it counts
        /// only calls to Stop.
        /// </summary>
        public void Finish() => Playing = false;
    }
}
