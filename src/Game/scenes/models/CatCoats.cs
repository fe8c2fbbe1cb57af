
namespace Purrline.Game.Scenes.Models;

/// <summary>Where a coloured patch of fur sits; the 3D model and the face icon both read it.</summary>
public enum PatchSpot
{
    /// <summary>Over the left eye and ear (the cat's own left, -x).</summary>
    HeadLeft,
    /// <summary>Over the right eye and ear (+x).</summary>
    HeadRight,
    /// <summary>On top of the head, between the ears.</summary>
    Crown,
    /// <summary>On the left flank and shoulder.</summary>
    BackLeft,
    /// <summary>On the right flank and shoulder.</summary>
    BackRight,
    /// <summary>Over the hips, in front of the tail.</summary>
    Rump,
}

/// <summary>The little things a cat wears. Each has a 3D build and a face-icon drawing.</summary>
public enum CatAccessory
{
    CollarBell,
    Bow,
    Flower,
    Scarf,
    Glasses,
    Headphones,
    BowTie,
    TopHat,
    Crown,
    Cape,
    SunHat,
    Backpack,
    PartyHat,
    ChefHat,
    Beret,
    WizardHat,
    Cap,
    Wings,
    Bandana,
    EyePatch,
}

public readonly record struct CatPatch(PatchSpot Spot, Color4 Color);

/// <summary>
/// One cat's look: coat colours, markings and accessories. The 3D model and the face icon are both drawn from it,
/// so the cat in the wagon and the cat on its button always match.
/// </summary>
public sealed record CatCoat
{
    public required string Name { get; init; }
    public required Color4 Fur { get; init; }
    /// <summary>Chest and muzzle (the muzzle takes the <see cref="Mask"/> colour where there is one); equal to <see cref="Fur"/> on a solid coat.</summary>
    public Color4? Belly { get; init; }
    public Color4? Paws { get; init; }
    public Color4? Ears { get; init; }
    public Color4 EarInner { get; init; } = Color4.FromHex(0xF4A6B4);
    /// <summary>The three tail segments from base to tip.</summary>
    public Color4? TailBase { get; init; }
    public Color4? TailMiddle { get; init; }
    public Color4? TailTip { get; init; }
    /// <summary>Tabby stripes on the back and the forehead; none when null.</summary>
    public Color4? Stripes { get; init; }
    /// <summary>A darker face around the eyes and muzzle (colour points).</summary>
    public Color4? Mask { get; init; }
    public CatPatch[] Patches { get; init; } = [];
    public Color4 Eyes { get; init; } = Color4.FromHex(0x6CC04A);
    public Color4 Nose { get; init; } = Color4.FromHex(0xE8737F);
    public CatAccessory[] Accessories { get; init; } = [];
    /// <summary>Main and second colour of the accessories (a bow's ribbon and knot, a hat and its band).</summary>
    public Color4 AccessoryColor { get; init; } = Color4.FromHex(0xE23B4B);
    public Color4 AccessoryColor2 { get; init; } = Color4.FromHex(0xFFD23F);
    /// <summary>How far the tail curls over, in degrees per segment; gives each cat its own silhouette.</summary>
    public float TailCurl { get; init; } = 28f;

    public Color4 BellyColor => Belly ?? Fur;
    public Color4 PawColor => Paws ?? Fur;
    public Color4 EarColor => Ears ?? Fur;
    public Color4 TailBaseColor => TailBase ?? Fur;
    public Color4 TailMiddleColor => TailMiddle ?? Stripes ?? TailBaseColor;
    public Color4 TailTipColor => TailTip ?? Fur;

    public bool Wears(CatAccessory accessory) => Array.IndexOf(Accessories, accessory) >= 0;

    public bool HasPatch(PatchSpot spot) => PatchAt(spot) is not null;

    public Color4? PatchAt(PatchSpot spot)
    {
        foreach (var p in Patches) if (p.Spot == spot) return p.Color;
        return null;
    }
}

/// <summary>The sixteen cats of the collection, by cat number. Cat 0 is the one every player starts with.</summary>
public static class CatCoats
{
    private static readonly Color4 White = Color4.FromHex(0xFAF7F0);
    private static readonly Color4 Gold = Color4.FromHex(0xFFC83A);

    public static IReadOnlyList<CatCoat> All { get; } =
    [
        new()
        {
            Name = "Ginger", Fur = Color4.FromHex(0xF39A3B), Stripes = Color4.FromHex(0xC2601C),
            Belly = Color4.FromHex(0xFFE4C4), TailTip = Color4.FromHex(0xC2601C),
            Eyes = Color4.FromHex(0x7CC242), Accessories = [CatAccessory.CollarBell],
            AccessoryColor = Color4.FromHex(0x3D7DD8), AccessoryColor2 = Gold,
        },
        new()
        {
            Name = "Socks", Fur = Color4.FromHex(0x2C2B35), Paws = White, TailTip = White,
            EarInner = Color4.FromHex(0xC98394), Eyes = Color4.FromHex(0xF2D13C), Nose = Color4.FromHex(0xB45A6A),
            Accessories = [CatAccessory.Bow], AccessoryColor = Color4.FromHex(0xE8324A), AccessoryColor2 = Color4.FromHex(0xB01E34),
            TailCurl = 34f,
        },
        new()
        {
            Name = "Patch", Fur = White, Ears = Color4.FromHex(0xF0ECE4),
            Patches = [new(PatchSpot.HeadLeft, Color4.FromHex(0x8D909C)), new(PatchSpot.Rump, Color4.FromHex(0x8D909C))],
            TailBase = Color4.FromHex(0x8D909C), TailMiddle = Color4.FromHex(0x8D909C), TailTip = Color4.FromHex(0x8D909C),
            Eyes = Color4.FromHex(0x5BA8E8), Accessories = [CatAccessory.Flower],
            AccessoryColor = Color4.FromHex(0xFF8FC4), AccessoryColor2 = Color4.FromHex(0xFFD93D),
        },
        new()
        {
            Name = "Calico", Fur = Color4.FromHex(0xFCF6EC),
            Patches =
            [
                new(PatchSpot.BackLeft, Color4.FromHex(0xEE8A34)), new(PatchSpot.Rump, Color4.FromHex(0x35302F)),
                new(PatchSpot.HeadRight, Color4.FromHex(0xEE8A34)), new(PatchSpot.Crown, Color4.FromHex(0x35302F)),
            ],
            TailBase = Color4.FromHex(0x35302F), TailMiddle = Color4.FromHex(0xEE8A34), TailTip = Color4.FromHex(0x35302F),
            Eyes = Color4.FromHex(0xE5A43A), Accessories = [CatAccessory.Scarf],
            AccessoryColor = Color4.FromHex(0x3DB86A), AccessoryColor2 = Color4.FromHex(0x2A8C4E), TailCurl = 22f,
        },
        new()
        {
            Name = "Siamese", Fur = Color4.FromHex(0xF2E4CC), Mask = Color4.FromHex(0x4B3428), Belly = Color4.FromHex(0xFBF4E6),
            Ears = Color4.FromHex(0x4B3428), EarInner = Color4.FromHex(0x6B4A3A), Paws = Color4.FromHex(0x4B3428),
            TailBase = Color4.FromHex(0xB89A7C), TailMiddle = Color4.FromHex(0x4B3428), TailTip = Color4.FromHex(0x4B3428),
            Eyes = Color4.FromHex(0x4F9BEA), Nose = Color4.FromHex(0x3A261C), Accessories = [CatAccessory.Glasses],
            AccessoryColor = Color4.FromHex(0xE0A826), AccessoryColor2 = Color4.FromHex(0xCFEFFF), TailCurl = 18f,
        },
        new()
        {
            Name = "Smokey", Fur = Color4.FromHex(0x878B96), Belly = White, Paws = White,
            Eyes = Color4.FromHex(0xF2C84B), Accessories = [CatAccessory.Headphones],
            AccessoryColor = Color4.FromHex(0xFF7AB0), AccessoryColor2 = Color4.FromHex(0x3A3550),
        },
        new()
        {
            Name = "Tuxedo", Fur = Color4.FromHex(0x24232B), Belly = White, Paws = White, TailTip = White,
            EarInner = Color4.FromHex(0xC98394), Eyes = Color4.FromHex(0x8EDB5A), Nose = Color4.FromHex(0xF09AA6),
            Accessories = [CatAccessory.BowTie, CatAccessory.TopHat],
            AccessoryColor = Color4.FromHex(0xE8324A), AccessoryColor2 = Color4.FromHex(0x1B1A20), TailCurl = 32f,
        },
        new()
        {
            Name = "Cream", Fur = Color4.FromHex(0xF8DDB0), Belly = Color4.FromHex(0xFFF3DE),
            TailTip = Color4.FromHex(0xE8C48E), Eyes = Color4.FromHex(0xE59A3A),
            Accessories = [CatAccessory.Crown, CatAccessory.Cape],
            AccessoryColor = Gold, AccessoryColor2 = Color4.FromHex(0xC8283E),
        },
        new()
        {
            Name = "Hazel", Fur = Color4.FromHex(0x9A6B45), Stripes = Color4.FromHex(0x4E3220), Belly = Color4.FromHex(0xE3C7A4),
            TailTip = Color4.FromHex(0x4E3220), Eyes = Color4.FromHex(0x9BD44A),
            Accessories = [CatAccessory.SunHat, CatAccessory.Backpack],
            AccessoryColor = Color4.FromHex(0xF2D48A), AccessoryColor2 = Color4.FromHex(0x3FA66B), TailCurl = 24f,
        },
        new()
        {
            Name = "Bluebell", Fur = Color4.FromHex(0x7489A8), Ears = Color4.FromHex(0x6A7E9C), Belly = Color4.FromHex(0x9AAAC2),
            Eyes = Color4.FromHex(0x5FD38C), Accessories = [CatAccessory.PartyHat],
            AccessoryColor = Color4.FromHex(0xFFD23F), AccessoryColor2 = Color4.FromHex(0xFF5FA2),
        },
        new()
        {
            Name = "Marmalade", Fur = Color4.FromHex(0xF07F2A), Belly = White, Paws = White, TailTip = White,
            Patches = [new(PatchSpot.BackRight, White)],
            Eyes = Color4.FromHex(0x63B3E8), Accessories = [CatAccessory.ChefHat],
            AccessoryColor = Color4.FromHex(0xFFFFFF), AccessoryColor2 = Color4.FromHex(0xE33D3D), TailCurl = 36f,
        },
        new()
        {
            Name = "Tortie", Fur = Color4.FromHex(0x3E2D28),
            Patches =
            [
                new(PatchSpot.BackRight, Color4.FromHex(0xD9772B)), new(PatchSpot.HeadLeft, Color4.FromHex(0xD9772B)),
                new(PatchSpot.Rump, Color4.FromHex(0xB8612A)),
            ],
            TailMiddle = Color4.FromHex(0xD9772B), EarInner = Color4.FromHex(0xC98394),
            Eyes = Color4.FromHex(0xF0B43A), Accessories = [CatAccessory.Beret],
            AccessoryColor = Color4.FromHex(0xFF6F9F), AccessoryColor2 = Color4.FromHex(0xD94A7A),
        },
        new()
        {
            Name = "Silver", Fur = Color4.FromHex(0xCDD0D6), Stripes = Color4.FromHex(0x5F646F), Belly = White,
            TailTip = Color4.FromHex(0x5F646F), Eyes = Color4.FromHex(0x6FCB6A), Accessories = [CatAccessory.WizardHat],
            AccessoryColor = Color4.FromHex(0x7347C8), AccessoryColor2 = Color4.FromHex(0xFFD23F), TailCurl = 30f,
        },
        new()
        {
            Name = "Cocoa", Fur = Color4.FromHex(0x5C3A2A), Belly = Color4.FromHex(0x7E5440), Ears = Color4.FromHex(0x4A2E22),
            EarInner = Color4.FromHex(0xC98394), Eyes = Color4.FromHex(0xF2C03A), Nose = Color4.FromHex(0xD77A86),
            Accessories = [CatAccessory.Cap], AccessoryColor = Color4.FromHex(0xE8403A), AccessoryColor2 = Color4.FromHex(0xFFFFFF),
            TailCurl = 20f,
        },
        new()
        {
            Name = "Lilac", Fur = Color4.FromHex(0xCDB8CF), Belly = Color4.FromHex(0xF2E8F2), Paws = Color4.FromHex(0xF2E8F2),
            Ears = Color4.FromHex(0xB8A0BC), Eyes = Color4.FromHex(0x6FA8F0), Nose = Color4.FromHex(0xF08FB0),
            Accessories = [CatAccessory.Wings], AccessoryColor = Color4.FromHex(0xFFFFFF), AccessoryColor2 = Color4.FromHex(0xFFE58A),
            TailCurl = 34f,
        },
        new()
        {
            Name = "Captain", Fur = Color4.FromHex(0xD9A46A), Ears = Color4.FromHex(0x9A6A3A), Belly = Color4.FromHex(0xF2D6B0),
            TailTip = Color4.FromHex(0x7A5230), Eyes = Color4.FromHex(0x9BD44A),
            Accessories = [CatAccessory.Bandana, CatAccessory.EyePatch],
            AccessoryColor = Color4.FromHex(0xD8283A), AccessoryColor2 = Color4.FromHex(0x1E1C22), TailCurl = 26f,
        },
    ];

    public static CatCoat Get(int index)
    {
        if ((uint)index >= (uint)All.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Cat numbers run from 0 to {All.Count - 1}.");
        return All[index];
    }
}
