using Engine.UI;

namespace Game.Assets.Pools;

/// <summary>One underline image of rich-text links: the image and its rectangle. Equal when both fields are.</summary>
public record struct LumEmojiLine(Image Img, RectTransform Rect);
