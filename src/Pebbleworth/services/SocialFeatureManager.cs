namespace GameLogic;

/// <summary>The game-service front: sign-in, leaderboard and achievements.</summary>
public sealed class SocialFeatureManager : Manager<SocialFeatureManager> { }
