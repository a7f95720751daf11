/*
 * Checks the three ways a singleton gets its instance: made on demand, found in the scene, or kept
 * from an earlier scene while a later copy is destroyed. Loading scenes through the test engine
 * sets up each case.
 */
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Tests.Services;

public sealed class SingletonTests : IDisposable
{
    private readonly TestEngine test = new();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Adds nothing, so the tests see only the base class's behaviour.
    /// </summary>
    public sealed class RunService : Singleton<RunService>
    {
    }

    [Fact]
    public void AskingWhenNoneExistsMakesOneNamedAfterItsTypeThatSurvivesSceneChanges()
    {
        // An empty scene, so Instance finds nothing and has to create the object.
        test.Load("First", () => { });

        var made = RunService.Instance;
        test.Load("Second", () => { });

        Assert.Equal(nameof(RunService), made.GameObject.Name);
        Assert.True(made.IsAlive);
        Assert.Same(made, RunService.Instance);
    }

    [Fact]
    public void ASecondCopyInALaterSceneIsDestroyedOnCreationAndTheFirstStaysRegistered()
    {
        RunService? first = null, second = null;
        test.Load("Title", () => first = new GameObject("Service").AddComponent<RunService>());
        test.Load("Select", () => second = new GameObject("Service copy").AddComponent<RunService>());
        test.Step();

        Assert.True(first!.IsAlive);
        // The copy's whole game object must go, not just the component.
        Assert.False(second!.GameObject.IsAlive);
        Assert.Same(first, RunService.Instance);
    }

    [Fact]
    public void AnInstanceAlreadyInTheSceneIsFoundRatherThanMade()
    {
        RunService? placed = null;
        test.Load("Title", () => placed = new GameObject("Placed").AddComponent<RunService>());

        Assert.Same(placed, RunService.Instance);
        // A single result shows that asking for Instance added no second one.
        Assert.Single(GameObject.FindObjectsByType<RunService>());
    }
}
