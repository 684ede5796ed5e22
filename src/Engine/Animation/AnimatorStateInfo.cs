namespace Engine;

/// <summary>The state an animator is in and how far it has played (in lengths of the state).</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public string name { get; } = name;

    public float normalizedTime { get; } = normalizedTime;

    public float length { get; } = length;

    public int shortNameHash => Animator.StringToHash(name);

    public bool IsName(string stateName) => name == stateName;
}
