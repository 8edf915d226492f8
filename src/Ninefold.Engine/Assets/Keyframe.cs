namespace Ninefold.Engine.Assets;

/// <summary>A key of a curve: value at a time, with the slopes going in and coming out.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
