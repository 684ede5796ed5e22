namespace Engine;

/// <summary>The running <see cref="UnityWebRequest"/>; yield it or add a <c>completed</c> handler (run on the frame loop).</summary>
public sealed class UnityWebRequestAsyncOperation(UnityWebRequest request) : AsyncOperation
{
    public UnityWebRequest webRequest { get; } = request;
}
