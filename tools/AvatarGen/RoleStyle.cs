/*
 * Defines the roles as immutable sets of proportions, colours and options, listed once in All.
 * Preview loops over that list and passes each style to the shape and mesh builders, while
 * Skeleton.Build reads the height, hair style and tie to place and choose bones. Property
 * initialisers act as defaults, so an entry states only what differs, and changing a default
 * alters the entries that leave it out.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>
/// Skeleton.Build switches on this: one swing chain for Ponytail, two for Pigtails, none for Short.
/// A new value gets no hair bones until a case is added there.
/// </summary>
enum HairStyle { Ponytail, Short, Pigtails }

/// <summary>Everything that makes one teacher look like herself or himself.</summary>
sealed record RoleStyle
{
    /// <summary>
    /// Preview starts its file names with this, so it must be usable in a file name and differ
    /// between roles, or one role's pictures overwrite another's.
    /// </summary>
    public required string Id { get; init; }
    /// <summary>
    /// Preview gives the first outfit a collar exactly when this is true.
    /// </summary>
    public bool Male { get; init; }
    /// <summary>
    /// A factor rather than a length: Skeleton puts the chest at 1.24 * Height, so 1.04 raises it
    /// to about 1.29.
    /// </summary>
    public float Height { get; init; } = 1f;          // scales the whole body
    public float ShoulderWidth { get; init; } = 0.36f;
    /// <summary>
    /// Being a half extent, 0.080 means a skull 0.16 across.
    /// </summary>
    public float HeadWidth { get; init; } = 0.080f;   // half extents of the skull
    public float HeadHeight { get; init; } = 0.108f;
    public float HeadDepth { get; init; } = 0.094f;
    /// <summary>
    /// An exponent of 2 is a plain ellipse and larger values square it off; the roles run from 2.1
    /// to 3.0.
    /// </summary>
    public float Boxiness { get; init; } = 2.4f;      // superellipse exponent of the skull
    public float JawTaper { get; init; } = 0.35f;     // how much the lower face narrows
    public float EyeRadius { get; init; } = 0.0125f;
    public float EyeSpacing { get; init; } = 0.031f;
    public float MouthWidth { get; init; } = 0.021f;
    public Vector4 Skin { get; init; }
    public Vector4 Hair { get; init; }
    public Vector4 Iris { get; init; }
    public Vector4 Lips { get; init; }
    public Vector4 OutfitA { get; init; }
    public Vector4 OutfitATrim { get; init; }
    public Vector4 OutfitB { get; init; }
    public Vector4 OutfitBTrim { get; init; }
    /// <summary>
    /// Preview reads the first entry for every role, so a role that keeps the empty default makes
    /// it throw. Record equality compares this array by reference, so equal colours in separate
    /// arrays still make two styles unequal.
    /// </summary>
    public Vector4[] Coats { get; init; } = Array.Empty<Vector4>();
    public HairStyle HairStyle { get; init; }
    public float HairBackLength { get; init; } = 0.1f; // how far the back hair falls below the skull centre
    public float TailHeight { get; init; } = 0.0f;     // where a ponytail leaves the head, relative to the skull centre
    /// <summary>
    /// Also decides whether Skeleton.Build hangs a swing chain from the chest.
    /// </summary>
    public bool Tie { get; init; }
    /// <summary>
    /// Stays the zero vector in roles that set no tie.
    /// </summary>
    public Vector4 TieColor { get; init; }
    public bool Glasses { get; init; }
    public float Blush { get; init; } = 0.25f;
    public Vector4 BackgroundTop { get; init; }
    public Vector4 BackgroundBottom { get; init; }
    public Vector4 BackgroundAccent { get; init; }

    /// <summary>
    /// Splits a 0xRRGGBB number into channels from 0 to 1 with alpha 1: 0xF2C9A8 gives 242, 201 and
    /// 168, so about 0.949, 0.788 and 0.659. The values are only scaled, with no gamma conversion.
    /// </summary>
    static Vector4 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1);

    /// <summary>
    /// Built once when the type is first initialised, so callers share the same instances. List
    /// order is the order in which Preview draws the roles.
    /// </summary>
    public static IReadOnlyList<RoleStyle> All { get; } = new[]
    {
        new RoleStyle
        {
            // This entry sets no body, skull, eye or mouth sizes and takes the defaults above, so
            // editing one of those defaults reshapes this role; the other entries give their own.
            Id = "sara", Skin = Rgb(0xF2C9A8), Hair = Rgb(0x5A3A26), Iris = Rgb(0x6B4A2E), Lips = Rgb(0xC9706A),
            OutfitA = Rgb(0xF4A58A), OutfitATrim = Rgb(0xFFF3E6), OutfitB = Rgb(0x8FB8DE), OutfitBTrim = Rgb(0xFFFFFF),
            Coats = new[] { Rgb(0xD8C0A0), Rgb(0x3E5C76), Rgb(0xB5485D), Rgb(0x7A9E7E) },
            HairStyle = HairStyle.Ponytail, HairBackLength = 0.16f, TailHeight = -0.02f,
            BackgroundTop = Rgb(0xFDE8D7), BackgroundBottom = Rgb(0xF6C9B5), BackgroundAccent = Rgb(0xFFF6EC),
        },
        new RoleStyle
        {
            Id = "EnglishTeacher", Male = true, Height = 1.04f, ShoulderWidth = 0.42f, HeadWidth = 0.082f, HeadHeight = 0.112f,
            HeadDepth = 0.097f, Boxiness = 3.0f, JawTaper = 0.22f, EyeRadius = 0.0115f, EyeSpacing = 0.032f, MouthWidth = 0.023f,
            Skin = Rgb(0xE8B996), Hair = Rgb(0x2B2522), Iris = Rgb(0x3D6E8F), Lips = Rgb(0xB87468),
            OutfitA = Rgb(0xDCE8F5), OutfitATrim = Rgb(0xFFFFFF), OutfitB = Rgb(0x55606E), OutfitBTrim = Rgb(0xDCE8F5),
            Coats = new[] { Rgb(0x2F3B52), Rgb(0x6E5846), Rgb(0x46604F), Rgb(0x8A8F98) },
            HairStyle = HairStyle.Short, Tie = true, TieColor = Rgb(0xA63D40), Glasses = true, Blush = 0.08f,
            BackgroundTop = Rgb(0xDDE9F4), BackgroundBottom = Rgb(0xB8CFE4), BackgroundAccent = Rgb(0xF3F8FC),
        },
        new RoleStyle
        {
            Id = "Lily", Height = 0.94f, ShoulderWidth = 0.33f, HeadWidth = 0.083f, HeadHeight = 0.104f, HeadDepth = 0.092f,
            Boxiness = 2.1f, JawTaper = 0.42f, EyeRadius = 0.0135f, EyeSpacing = 0.030f, MouthWidth = 0.019f,
            Skin = Rgb(0xF7D7C0), Hair = Rgb(0x1E1A1C), Iris = Rgb(0x4A3B35), Lips = Rgb(0xE07F86),
            OutfitA = Rgb(0xF3B7CB), OutfitATrim = Rgb(0xFFFFFF), OutfitB = Rgb(0xB9A6DC), OutfitBTrim = Rgb(0xFCEFA8),
            Coats = new[] { Rgb(0xF2CFA8), Rgb(0xF28C8C), Rgb(0x9ED2C6), Rgb(0xF5D76E) },
            HairStyle = HairStyle.Pigtails, HairBackLength = 0.05f, Blush = 0.4f,
            BackgroundTop = Rgb(0xFCE4EC), BackgroundBottom = Rgb(0xE8D5F2), BackgroundAccent = Rgb(0xFFF8FB),
        },
        new RoleStyle
        {
            Id = "AI06", Height = 1.0f, ShoulderWidth = 0.35f, HeadWidth = 0.078f, HeadHeight = 0.110f, HeadDepth = 0.093f,
            Boxiness = 2.6f, JawTaper = 0.38f, EyeRadius = 0.012f, EyeSpacing = 0.030f, MouthWidth = 0.020f,
            Skin = Rgb(0xC98E66), Hair = Rgb(0x7A2E1E), Iris = Rgb(0x3B2A20), Lips = Rgb(0xA9574F),
            OutfitA = Rgb(0x3FA7A0), OutfitATrim = Rgb(0xEAF7F5), OutfitB = Rgb(0xF0C05A), OutfitBTrim = Rgb(0x5B3A29),
            Coats = new[] { Rgb(0xD9CDBE), Rgb(0x2E4A62), Rgb(0x9C6B98), Rgb(0xD9825B) },
            HairStyle = HairStyle.Ponytail, HairBackLength = 0.04f, TailHeight = 0.07f, Blush = 0.18f,
            BackgroundTop = Rgb(0xDDF3EF), BackgroundBottom = Rgb(0xB7E0D8), BackgroundAccent = Rgb(0xF4FBF9),
        },
        new RoleStyle
        {
            Id = "AI06-2", Male = true, Height = 1.02f, ShoulderWidth = 0.40f, HeadWidth = 0.084f, HeadHeight = 0.106f,
            HeadDepth = 0.096f, Boxiness = 2.7f, JawTaper = 0.28f, EyeRadius = 0.0118f, EyeSpacing = 0.033f, MouthWidth = 0.022f,
            Skin = Rgb(0xF5D2B8), Hair = Rgb(0xC9A063), Iris = Rgb(0x5E7F4F), Lips = Rgb(0xC27F73),
            OutfitA = Rgb(0x5C8A5A), OutfitATrim = Rgb(0xF2F2EA), OutfitB = Rgb(0xE6E1D3), OutfitBTrim = Rgb(0x4B5D7A),
            Coats = new[] { Rgb(0x4B4F58), Rgb(0xA8875F), Rgb(0x35507A), Rgb(0x7F3B3B) },
            HairStyle = HairStyle.Short, Tie = true, TieColor = Rgb(0x2F4F8F), Blush = 0.1f,
            BackgroundTop = Rgb(0xEAF1DF), BackgroundBottom = Rgb(0xCFDDBE), BackgroundAccent = Rgb(0xF8FBF3),
        },
    };
}
