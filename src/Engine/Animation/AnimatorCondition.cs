namespace Engine;

/// <summary>One test of a transition: a trigger or bool is set, or a number compares with a threshold.</summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
{
    public static AnimatorCondition Trigger(string name) => new(name, AnimatorConditionMode.If);

    public static AnimatorCondition Bool(string name, bool value) => new(name, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);

    public static AnimatorCondition Integer(string name, AnimatorConditionMode mode, int value) => new(name, mode, value);
}
