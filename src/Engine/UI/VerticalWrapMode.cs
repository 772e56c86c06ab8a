/*
 * Offers two vertical wrap choices; an unset field reads as Truncate, the zero value.
 */
namespace Engine.UI;

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
