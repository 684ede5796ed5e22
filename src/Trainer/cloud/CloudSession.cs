namespace Trainer.Cloud;

/// <summary>The answer of a sign-in or sign-up: the user's id, e-mail and the ID token later requests carry.</summary>
public sealed record CloudSession(string localId, string email, string idToken);
