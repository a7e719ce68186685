namespace Skidline.Content.Cars;

/// <summary>How a body is painted beyond its base colour.</summary>
public enum Livery
{
    Plain,

    /// <summary>Two racing stripes over bonnet, roof and boot.</summary>
    RacingStripes,

    /// <summary>One stripe along each side.</summary>
    SideStripe,

    /// <summary>Black and white with the light bar on the roof.</summary>
    Police,

    /// <summary>Cream greenhouse over a coloured body.</summary>
    TwoTone,

    /// <summary>Deep clear coat: high gloss and a strong rim.</summary>
    ClearCoat,
}
