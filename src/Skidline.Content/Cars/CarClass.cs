namespace Skidline.Content.Cars;

/// <summary>The body styles of the catalogue; each has its own proportions and tuning.</summary>
public enum CarClass
{
    Hatchback,
    Sedan,
    Coupe,
    Sports,
    Muscle,
    Suv,
    Pickup,
    Van,
    Supercar,
    Classic,
}
