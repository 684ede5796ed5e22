namespace Engine;

/// <summary>What a suspended coroutine waits for.</summary>
internal enum CoroutineWait : byte
{
    NextFrame,
    ScaledSeconds,
    RealtimeSeconds,
    EndOfFrame,
    Instruction,
    OtherCoroutine,
    Finished,
}
