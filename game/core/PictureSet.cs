using Tetherlight.Pictures;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The game's own pictures, made by code when a scene first names them instead of shipped as image
/// files. Scene files name them in their texture entries, <c>{ "generator": "mosaic-rose", "seed":
/// 1, "size": [512, 512] }</c>; the seed picks a variant. The mosaics are pictures in glass tiles
/// with lead between them, for the hidden mosaics to reveal; the cover is the dusty slab that hides one.
/// The surfaces (flagstones, blocks, earth, iron) are the level's materials, and tile; the
/// scratches are a mark's strokes, in alpha.
/// </summary>
public static class PictureSet
{
    public const string MosaicRose = "mosaic-rose";
    public const string MosaicCreature = "mosaic-creature";
    public const string MosaicSunrise = "mosaic-sunrise";
    public const string MosaicCover = "mosaic-cover";
    public const string Flagstones = "flagstones";
    public const string Blocks = "blocks";
    public const string Earth = "earth";
    public const string Iron = "iron";
    public const string Scratches = "scratches";

    /// <summary>The revealed pictures (the cover is not one).</summary>
    public static readonly string[] Mosaics = [MosaicRose, MosaicCreature, MosaicSunrise];

    private static readonly (string Name, TextureLibrary.Recipe Recipe)[] Recipes =
    [
        (MosaicRose, MosaicPictures.Rose),
        (MosaicCreature, MosaicPictures.Creature),
        (MosaicSunrise, MosaicPictures.Sunrise),
        (MosaicCover, MosaicPictures.Cover),
        (Flagstones, SurfacePictures.Flagstones),
        (Blocks, SurfacePictures.Blocks),
        (Earth, SurfacePictures.Earth),
        (Iron, SurfacePictures.Iron),
        (Scratches, SurfacePictures.Scratches),
    ];

    /// <summary>Registers every recipe with the <see cref="TextureLibrary"/>. Safe to call more than once.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, recipe) in Recipes) TextureLibrary.Register(name, recipe);
    }
}
