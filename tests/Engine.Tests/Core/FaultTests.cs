/*
 * Checks what a `World` does when a component hook, a routine, a timed call, a tween or a world
 * system throws. `Bomb` throws from the place its `Kind` selects, and `FaultySystem` covers the
 * system case. With `ThrowOnComponentException` off, the fault must be logged at a limited rate
 * while `Ticker` shows that the other objects still get their full frame; with it on, the
 * exception must reach the caller of `Frame`.
 */
using System.Collections;

namespace EmberChase.Engine.Tests.Core;

public sealed class FaultTests
{
    private sealed class Bomb : Component
    {
        public string Kind = "";

        protected internal override void Start()
        {
            switch (Kind)
            {
                case "routine": StartRoutine(Explode()); break;
                case "timed call": Invoke(nameof(Boom), 0.1f); break;
                case "tween": World.Tweens.To(() => 0f, _ => Boom(), 1f, 1f).SetTarget(this); break;
            }
        }

        protected internal override void Update()
        {
            if (Kind == "Update") Boom();
        }

        /// <summary>
        /// The first step runs inside `StartRoutine`, so the yield is what moves the throw out of
        /// `Start` and into a later routine step.
        /// </summary>
        private IEnumerator Explode()
        {
            yield return null;
            Boom();
        }

        public void Boom() => throw new InvalidOperationException("boom");
    }

    private sealed class Ticker : Component
    {
        public int Frames;
        protected internal override void Update() => Frames++;
        /// <summary>
        /// The weight of 1000 lets one sum check both hooks: a full frame adds 1001, and a skipped
        /// hook changes the total.
        /// </summary>
        protected internal override void LateUpdate() => Frames += 1000;
    }

    private sealed class FaultySystem : IWorldSystem
    {
        public void AfterUpdate() => throw new InvalidOperationException("system down");
    }

    [Theory]
    [InlineData("Update", "'Faulty' Bomb threw in Update: InvalidOperationException: boom at Bomb.Boom", 3)]
    [InlineData("routine", "'Faulty' Bomb threw in a routine: InvalidOperationException: boom at Bomb.Boom", 1)]
    [InlineData("timed call", "'Faulty' Bomb threw in the timed call Boom: InvalidOperationException: boom at Bomb.Boom", 1)]
    [InlineData("tween", "'Faulty' Bomb threw in a tween (Tweener`1, killed): InvalidOperationException: boom at Bomb.Boom", 1)]
    [InlineData("system", "FaultySystem threw in AfterUpdate: InvalidOperationException: system down at FaultySystem.AfterUpdate", 3)]
    public void AFaultIsLoggedOnceASecondAtMostAndTheFrameGoesOn(string kind, string report, int reports)
    {
        var world = new World(1) { ThrowOnComponentException = false };
        if (kind == "system") world.AddSystem(new FaultySystem());
        world.CreateObject("Faulty").AddComponent<Bomb>(b => b.Kind = kind);
        var ticker = world.CreateObject("Bystander").AddComponent<Ticker>();
        using var log = Log.Capture();

        // 2.5 s: a fault every frame is reported at 0, 1 and 2 s.
        new HeadlessHost(world).Step(150);

        Assert.Equal(150 * 1001, ticker.Frames);
        var errors = log.Lines(LogLevel.Error).ToArray();
        Assert.Equal(reports, errors.Length);
        Assert.StartsWith(report, errors[0]);
        // At 60 frames a second the first fault is reported, the next 59 are only counted, and the
        // 61st is reported together with that count.
        if (reports > 1) Assert.EndsWith("(and 59 more times since the last report)", errors[1]);
    }

    [Fact]
    public void AWorldThatRethrowsLetsTheFaultOut()
    {
        var world = new World(1) { ThrowOnComponentException = true };
        world.CreateObject("Faulty").AddComponent<Bomb>(b => b.Kind = "Update");
        Assert.Throws<InvalidOperationException>(() => world.Frame(1f / 60f));
    }
}
