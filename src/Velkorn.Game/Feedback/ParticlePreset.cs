namespace Velkorn;

/// <summary>The battle's particle looks, set on an emitter by <see cref="ParticlePresets"/>.</summary>
public enum ParticlePreset : byte { Smoke, Fire, Ice, Poison, Slow }
