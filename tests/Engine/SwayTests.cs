/*
 * Checks the Sway component, which moves and turns a node along a sine wave about the place its
 * scene gave it. Each test loads a one-node scene through Swaying, steps the world by fixed times
 * and compares the node with base + amount * sin(2 pi t / period), where t grows by step * speed.
 */
using System.Numerics;
using Solune.Engine;

namespace Solune.Engine.Tests;

[Collection("probe")]
public class SwayTests
{
    /// <summary>
    /// Hands the fixture to the caller, who must dispose it. The doubled braces stand for single
    /// ones in the YAML, around the inserted fields.
    /// </summary>
    static (EngineFixture f, Node n, Sway s) Swaying(string fields = "moveX: 10, moveY: 20, turn: 4, period: 2")
    {
        var f = new EngineFixture();
        f.Write("scenes/S.yaml", $"name: S\nchildren:\n  - {{ name: n, at: [100, 50], rot: 30, components: {{ Sway: {{ {fields} }} }} }}\n");
        f.World.LoadSceneNow("S");
        var n = f.World.Find("n")!;
        return (f, n, n.GetComponent<Sway>()!);
    }

    [Theory]
    // seconds stepped at speed 1 (in steps of 0.25 s), expected wave value sin(2 pi t / 2)
    [InlineData(0.5, 1)]
    [InlineData(1.0, 0)]
    [InlineData(1.5, -1)]
    [InlineData(2.0, 0)]
    [InlineData(2.5, 1)]        // the wave loops
    public void TheNodeFollowsOneSineWaveAboutWhereItWasPlaced(double seconds, double wave)
    {
        var (f, n, _) = Swaying();
        using var _f = f;
        for (int i = 0; i < (int)Math.Round(seconds / 0.25); i++) f.World.Step(0.25f);
        float w = (float)wave;
        Assert.Equal(100 + 10 * w, n.LocalPosition.X, 3);
        Assert.Equal(50 + 20 * w, n.LocalPosition.Y, 3);
        Assert.Equal(30 + 4 * w, n.LocalRotation, 3);
    }

    [Fact]
    public void SpeedZeroFreezesItWhereItStandsAndSpeedOneResumesFromThere()
    {
        var (f, n, s) = Swaying();
        using var _f = f;
        f.World.Step(0.25f);                       // a quarter of the way up
        var held = (n.LocalPosition, n.LocalRotation);
        Assert.NotEqual(new Vector3(100, 50, 0), held.LocalPosition);
        s.speed = 0;
        for (int i = 0; i < 7; i++) f.World.Step(0.25f);
        Assert.Equal(held, (n.LocalPosition, n.LocalRotation));
        s.speed = 1;
        // Played time goes from 0.25 to 0.5, so y is 50 + 20 = 70. Had the seven frozen steps
        // counted, it would be 2.25 and y about 64.1.
        f.World.Step(0.25f);                       // resumes at the crest, not at the start
        Assert.Equal(70, n.LocalPosition.Y, 3);
        s.speed = 2;
        f.World.Step(0.25f);                       // twice as fast: half a second of wave
        Assert.Equal(50 + 20 * MathF.Sin(MathF.PI * 1.0f), n.LocalPosition.Y, 3);
    }

    [Fact]
    public void ALongRunStaysOnTheWave()
    {
        var (f, n, s) = Swaying();
        using var _f = f;
        // an hour at 30 frames a second; the played time wraps, so no drift
        for (int i = 0; i < 108_000; i++) f.World.Step(1 / 30f);
        // 3,600 seconds have been stepped, yet time has to stay within one period of 2. A growing
        // float would lose precision.
        Assert.InRange(s.time, 0, 2);
        Assert.InRange(n.LocalPosition.Y, 30 - 1e-3f, 70 + 1e-3f);
    }

    [Theory]
    [InlineData("moveY: 20, period: 0")]
    [InlineData("moveY: 20, period: -3")]
    public void ANodeWithoutAPeriodStaysPut(string fields)
    {
        var (f, n, _) = Swaying(fields);
        using var _f = f;
        // Dividing by a zero period would give no usable position, so the node has to keep its
        // placed values and log no error.
        for (int i = 0; i < 5; i++) f.World.Step(0.25f);
        Assert.Equal((new Vector3(100, 50, 0), 30f), (n.LocalPosition, n.LocalRotation));
        Assert.Empty(f.Log.Errors);
    }
}
