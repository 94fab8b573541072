/*
 * Checks that the world Rotator and its canvas counterpart UIRotator both turn by speed times
 * scaled time, with the sign of the speed giving the direction. Both sit in one scene and run
 * through the same steps, so each data row covers the two of them.
 */
using Lumora.Platform;
using Xunit;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Presentation;

public class RotatorTests
{
    [Theory]
    // speed, time scale, degrees after 0.5 s of frames
    [InlineData(90f, 1f, 45f)]
    [InlineData(-90f, 1f, -45f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 0.5f, 22.5f)]
    public void Rotators_turn_counter_clockwise_for_positive_speeds_in_scaled_time(float speed, float timeScale, float degrees)
    {
        using var host = PresentationWorld.Plain(scenes: ("Spin", e =>
        {
            new GameObject(e, "Wheel").AddComponent<Rotator>().Speed = speed;
            var canvas = new GameObject(e, "Canvas").AddComponent<Canvas>();
            var spinner = UIRect.Create(canvas.GameObject, "Spinner").Center(new System.Numerics.Vector2(40f, 40f));
            spinner.GameObject.AddComponent<UIImage>();
            spinner.GameObject.AddComponent<UIRotator>().Speed = speed;
        }));
        host.Load("Spin");
        host.Engine.Time.TimeScale = timeScale;

        // 25 frames of 0.02 s make 0.5 s. At 90 degrees per second and half time scale that is 90
        // * 0.5 * 0.5 = 22.5 degrees.
        host.Step(25);

        Assert.Equal(degrees, host.Engine.FindFirst<Rotator>().Must().Transform.LocalRotation, 3);
        Assert.Equal(degrees, host.Engine.FindFirst<UIRotator>().Must().Transform.LocalRotation, 3);
    }
}
