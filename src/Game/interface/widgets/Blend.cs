/*
 * Names three blend choices, with Override as the zero default.
 */
namespace Game.Interface;

public enum Blend
{
    Override = 0,
    Add = 1,
    Multiply = 2,
}
