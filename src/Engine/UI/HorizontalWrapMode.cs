/*
 * Offers two horizontal wrap choices; a field left unset reads as Wrap, the zero value.
 */
namespace Engine.UI;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
