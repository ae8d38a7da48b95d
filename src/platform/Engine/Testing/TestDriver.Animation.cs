namespace Engine.Testing;

public sealed partial class TestDriver
{
    /// <summary>The current state of the animator on a named active object.</summary>
    public string AnimatorState(string nameOrPath) => AnimatorOn(nameOrPath).CurrentStateName;

    /// <summary>An int parameter of the animator on a named active object.</summary>
    public int AnimatorInteger(string nameOrPath, string parameter) => AnimatorOn(nameOrPath).GetInteger(parameter);

    public bool AnimatorBool(string nameOrPath, string parameter) => AnimatorOn(nameOrPath).GetBool(parameter);

    /// <summary>Live particles of the emitter on a named active object.</summary>
    public int ParticleCount(string nameOrPath) =>
        (Get(nameOrPath).GetComponent<ParticleEmitter>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no particle emitter")).ParticleCount;

    Animator AnimatorOn(string nameOrPath) =>
        Get(nameOrPath).GetComponent<Animator>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no animator");
}
