/*
 * Checks the width, count text and countdown that the energy bar shows for the energy it is given
 * or reads from the game. The constructor builds a whole game on a fake clock, then assembles the
 * bar by hand from a 400 by 40 fill and two labels. Two times run separately: the driver steps
 * frames, while the fake clock moves only when a test advances it.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Economy;
using Twinrise.Game.Tests.Support;

namespace Twinrise.Game.Tests.Economy;

public sealed class UiEnergyBarTests : IDisposable
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2025, 3, 10, 10, 0, 0, TimeSpan.Zero));
    private readonly GameApp _game;
    private readonly World _world;
    private readonly FixedStepDriver _driver;
    private readonly EnergyManager _energy;
    private readonly UiEnergyBar _bar;

    public UiEnergyBarTests()
    {
        _game = new GameApp(clock: _clock);
        _world = _game.World;
        _driver = _game.Driver;
        _energy = _game.Energy;
        var canvas = _world.CreateCanvas("menu");
        var root = canvas.RectTransform.CreateChild("energy");
        var fill = root.CreateChild("fill");
        fill.SizeDelta = new Vector2(400f, 40f);
        var count = root.CreateChild("count").Add<Label>();
        var timer = root.CreateChild("timer").Add<Label>();
        _bar = root.Add<UiEnergyBar>(b =>
        {
            b.energyBar = fill;
            b.energyText = count;
            b.timerText = timer;
        });
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The fill is 400 wide at the maximum of 20, so 10 gives 10 / 20 * 400 = 200. Values of 30 and
    /// -3 are clamped for the width, but the text still prints the raw number.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 200f)]
    [InlineData(20, 400f)]
    [InlineData(30, 400f)]
    [InlineData(-3, 0f)]
    public void The_bar_width_is_the_share_of_the_maximum(int energy, float width)
    {
        _driver.Step();
        _bar.UpdateBar(energy);
        Assert.Equal(new Vector2(width, 40f), _bar.energyBar!.SizeDelta);
        Assert.Equal($"{energy}/20<sprite=6>", _bar.energyText!.Text);
    }

    [Fact]
    public void The_bar_refreshes_once_a_second_from_the_derived_energy()
    {
        _energy.SaveEnergy(5, 0);
        _driver.Step();
        // A single step is shorter than the refresh interval, so the label is still empty until a
        // full second has run.
        Assert.Equal("", _bar.energyText!.Text);
        _driver.RunSeconds(1.05);
        Assert.Equal("5/20<sprite=6>", _bar.energyText.Text);
        Assert.Equal("3:00", _bar.timerText!.Text);
        Assert.Equal(100f, _bar.energyBar!.SizeDelta.X);

        // One point takes 180 seconds, so 181 seconds add one point and leave one second of the
        // next wait spent: 6 energy and 2:59.
        _clock.Advance(TimeSpan.FromSeconds(181));
        _driver.RunSeconds(1);
        Assert.Equal("6/20<sprite=6>", _bar.energyText.Text);
        Assert.Equal("2:59", _bar.timerText.Text);
    }

    [Fact]
    public void A_full_meter_shows_no_countdown()
    {
        // No energy is saved first, so this reads the full meter a new game starts with.
        _driver.RunSeconds(1.05);
        Assert.Equal("20/20<sprite=6>", _bar.energyText!.Text);
        Assert.Equal("", _bar.timerText!.Text);
    }
}
