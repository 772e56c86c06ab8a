/*
 * Decides whether stopping removes live particles or lets them finish.
 */
namespace Engine.Effects;

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}
