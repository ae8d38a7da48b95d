using Engine.Testing;

namespace Engine.Tests.Animation;

/// <summary>The example animation assets shipped in content/Resources/Demo load and do what their names say.</summary>
public class DemoContentTests
{
    [Fact]
    public void The_demo_clip_controller_and_star_template_load_and_play()
    {
        using var d = new TestDriver(new RuntimeOptions()).Boot(); // the repository's own content folder
        var bear = new SceneObject("bear");
        var sr = bear.AddComponent<SpriteRenderer>();
        var a = bear.AddComponent<Animator>();
        a.Controller = Resources.Load<AnimatorController>("Demo/AwakeAsleep");
        Assert.Equal("awake", a.CurrentStateName);

        float top = 0;
        for (int i = 0; i < 120; i++) { d.Frames(1); top = MathF.Max(top, bear.Transform.LocalPosition.Y); }
        Assert.Equal(0.15f, top, 2);                   // bobbed up to its top and back
        Assert.Equal(0f, bear.Transform.LocalPosition.Y, 2);

        a.SetInteger("sleep", 1);
        d.Frames(1);
        Assert.Equal("asleep", a.CurrentStateName);
        Assert.Equal(Color.FromHex("#B9A6E8").R, sr.Color.R, 3);
        a.SetTrigger("tap");
        d.Frames(1);
        Assert.Equal("awake", a.CurrentStateName);

        var stars = SceneObject.Instantiate(Resources.Load<Template>("Demo/StarTwinkle")!);
        var emitter = stars.GetComponent<ParticleEmitter>()!;
        Assert.True(emitter.IsPlaying);
        Assert.True(emitter.ParticleCount > 30);        // prewarmed: the sky is full at once
        Assert.Equal("Background", emitter.SortingLayerName);
    }
}
