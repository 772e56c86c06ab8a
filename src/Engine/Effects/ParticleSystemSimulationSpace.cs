/*
 * Decides whether live particles follow their object or stay behind.
 */
namespace Engine.Effects;

public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}
