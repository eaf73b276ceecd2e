/*
 * Checks two sides of the loading progress on a game stepped by hand: the value that the loader
 * stores and its canvas draws as text, bar and marker, and the smoothing that carries a value
 * towards its target.
 */
using Twinrise.Game.Tests.Support;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.App.Flow;

namespace Twinrise.Game.Tests.App.Flow;

public sealed class LoadingProgressTests
{
    [Theory]
    [InlineData(0.456f, "46%", 0.456f)]
    [InlineData(0f, "0%", 0f)]
    [InlineData(1f, "100%", 1f)]
    [InlineData(1.7f, "100%", 1f)]
    [InlineData(-0.3f, "0%", 0f)]
    public void The_progress_is_clamped_before_it_is_stored_and_shown_as_a_whole_percentage(float value, string shown, float stored)
    {
        using var game = new GameApp();
        var loader = SceneLoader.Of(game.World)!;
        game.Driver.Step();

        loader.SetProgress(value);

        Assert.Equal(stored, loader.GetProgress());
        Assert.Equal(shown, loader.loadingCanvas!.LoadingProgressText!.Text);
        Assert.Equal(stored, loader.loadingCanvas.LoadingProgressImage!.FillAmount);
        Assert.Equal(UILoadingCanvas.MarkerStart + UILoadingCanvas.MarkerTravel * stored, loader.loadingCanvas.m_loadingProgressImagePoint!.AnchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 180)]
    [InlineData(0.5f, 1f, 167)]
    public void Smoothing_lands_exactly_on_its_target_after_a_fixed_number_of_steps(float from, float to, int expectedSteps)
    {
        using var game = new GameApp();
        var loader = SceneLoader.Of(game.World)!;
        var steps = 0;
        var progress = from;
        // Floats are compared exactly here, so the cap of 1000 ends the loop if the target is
        // never hit. Starting halfway saves only about 13 of 180 steps, so the first half goes by
        // quickly and the rest slowly.
        while (progress != to && steps < 1000)
        {
            progress = loader.CalculateProgress(progress, to);
            steps++;
        }
        Assert.Equal(to, progress);
        Assert.InRange(steps, expectedSteps - 2, expectedSteps + 2);
    }
}
