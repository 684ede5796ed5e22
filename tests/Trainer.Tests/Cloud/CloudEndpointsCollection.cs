namespace Trainer.Tests.Cloud;

/// <summary>
/// Tests that point the trainer at a cloud server. The server address and the signed-in session are process-wide,
/// and every trainer that starts clears them, so these tests run while no other class is starting trainers.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CloudEndpointsCollection
{
    public const string Name = "cloud endpoints";
}
