namespace Leapling.Engine;

/// <summary>Multiplies the opacity of everything under it; 0 draws nothing.</summary>
public sealed class GroupOpacity : Component
{
    /// <summary>0..1, multiplied through nested groups.</summary>
    public float Alpha { get => alpha; set { if (alpha == value) return; alpha = value; Runtime.UiChanged(); } }
    float alpha = 1f;

    /// <summary>False: nothing under this group catches the pointer, however opaque.</summary>
    public bool BlocksPointer { get => blocksPointer; set { if (blocksPointer == value) return; blocksPointer = value; Runtime.UiChanged(); } }
    bool blocksPointer = true;

    /// <summary>True: graphics under this group catch the pointer even while it is fully transparent.</summary>
    public bool BlocksWhenTransparent { get => blocksWhenTransparent; set { if (blocksWhenTransparent == value) return; blocksWhenTransparent = value; Runtime.UiChanged(); } }
    bool blocksWhenTransparent;

    /// <summary>False: buttons under this group ignore clicks and show their disabled tint.</summary>
    public bool Interactable { get => interactable; set { if (interactable == value) return; interactable = value; Runtime.UiChanged(); } }
    bool interactable = true;
}
