namespace Corvanel.Game.Scenes.Art;

/// <summary>What level selection shows of a mission level: its place and mood, the kills it asks for and its clock (seconds).</summary>
internal sealed record LevelBrief(string Place, string Mood, int Targets, float Time);
