using System.Runtime.CompilerServices;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.UI;

/// <summary>
/// The UI's kind bits on components: the layout, hit-test and draw passes visit every element every
/// frame and find its rectangle, graphics, groups and masks by these bits instead of type tests.
/// </summary>
internal static class UIKind
{
    public const int Rect = 1 << 0, Graphic = 1 << 1, CanvasGroup = 1 << 2, RectMask = 1 << 3,
        LayoutGroup = 1 << 4, LayoutElement = 1 << 5, Selectable = 1 << 6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RectTransform? RectOf(GameObject go) => Unsafe.As<RectTransform?>(go.FirstOfKind(Rect));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LayoutElement? LayoutOf(GameObject go) => Unsafe.As<LayoutElement?>(go.FirstOfKind(LayoutElement));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is(Component c, int kind) => (c.kinds & kind) != 0;
}
