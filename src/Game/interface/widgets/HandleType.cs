/*
 * Selects the axis, X or Y, along which Gradient measures vertices.
 */
namespace Game.Interface;

public enum HandleType
{
    Horizontal = 0,
    Vertical = 1,
}
