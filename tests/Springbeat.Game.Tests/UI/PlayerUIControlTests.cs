/*
 * Lets a ball bounce on a platform in a headless world and checks the count of bounces, the
 * animation states and the landing effect at chosen times. The scene is put together by hand
 * inside a build scope, then time is advanced in steps, so the moments checked add up from one
 * step to the next.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.UI;

public class PlayerUIControlTests
{
    [Fact]
    public void The_ball_bounces_once_a_second_on_its_platform_until_nothing_is_below_it()
    {
        var host = new HeadlessHost();
        GameObject platformGo;
        PlayerUIControl ball;
        Animator ballAnim;
        using (host.World.Build())
        {
            platformGo = GameObject.Instantiate(PlayTemplates.Platform(false), null);
            var ballGo = new GameObject("Ball");
            ballGo.transform.position = new Vector3(0f, -0.29f, 0f);
            var body = new GameObject("Body", ballGo.transform);
            ballAnim = body.AddComponent<Animator>();
            PlayAnimations.AddBallStates(ballAnim, body.transform);
            ball = ballGo.AddComponent<PlayerUIControl>();
            ball.playerBody = body.transform;
            ball.AniPlayer = ballAnim;
        }
        var pad = platformGo.GetComponent<Platform>()!.AniEnemy!;

        host.RunSeconds(0.5);
        Assert.Equal(0, ball.Bounces);
        Assert.True(ball.playerBody!.localPosition.Y > 2f, "half way through the first jump the ball is high up");
        // Brings the total to 1.05 s, just past the first landing; the 2 s further on make 3.05 s
        // and three bounces.
        host.RunSeconds(0.55);
        Assert.Equal(1, ball.Bounces);
        Assert.Equal("Jump", ballAnim.CurrentState);
        Assert.Equal("Jump", pad.CurrentState);
        Assert.True(platformGo.GetComponent<Platform>()!.particleSystemPerfect!.gameObject.activeSelf, "a landing plays the perfect effect");
        host.RunSeconds(2);
        Assert.Equal(3, ball.Bounces);

        platformGo.SetActive(false);
        host.RunSeconds(2);
        // With the platform hidden the count stops at three, and the ball's body comes to rest at
        // height zero instead of staying in the air.
        Assert.Equal(3, ball.Bounces);
        Assert.Equal(0f, ball.playerBody.localPosition.Y, 3);
    }
}
