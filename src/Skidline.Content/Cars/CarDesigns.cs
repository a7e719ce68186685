/*
 * Turns the list of car names into finished designs, once, when the class is first used. Build
 * walks the names in order: tests on the name pick class and livery, a generator seeded from the
 * index varies the shape, and colours come from the palette or are fixed by the livery. Counters
 * for plain, police and striped cars carry over from one name to the next, so inserting or moving
 * a name also changes cars after it.
 */
using Skidline.Content.Procedural;
using Skidline.Content.Wheels;
using Skidline.Engine.Core;
using Torvane.EditorTools;

namespace Skidline.Content.Cars;

/// <summary>
/// The sixty catalogue cars, derived from the catalogue index alone: the classic, the police cars, the
/// clear-coat and stripe cars by name, every other car cycling through the classes with its own
/// proportions, paint and details.
/// </summary>
public static class CarDesigns
{
    private static readonly ColorRGBA[] Palette =
    [
        new(0.78f, 0.06f, 0.05f), new(0.05f, 0.22f, 0.62f), new(0.92f, 0.92f, 0.90f), new(0.08f, 0.08f, 0.09f),
        new(0.95f, 0.62f, 0.05f), new(0.10f, 0.45f, 0.20f), new(0.55f, 0.57f, 0.60f), new(0.95f, 0.82f, 0.10f),
        new(0.35f, 0.08f, 0.45f), new(0.10f, 0.62f, 0.75f), new(0.45f, 0.12f, 0.08f), new(0.85f, 0.35f, 0.45f),
    ];

    private static readonly CarClass[] Cycle =
    [
        CarClass.Hatchback, CarClass.Sedan, CarClass.Coupe, CarClass.Sports, CarClass.Muscle,
        CarClass.Suv, CarClass.Pickup, CarClass.Van, CarClass.Supercar,
    ];

    private static readonly CarClass[] PoliceClasses =
    [
        CarClass.Sedan, CarClass.Suv, CarClass.Muscle, CarClass.Hatchback, CarClass.Sports, CarClass.Sedan, CarClass.Suv, CarClass.Supercar,
    ];

    private static readonly CarClass[] StripeClasses = [CarClass.Muscle, CarClass.Sports, CarClass.Coupe, CarClass.Supercar, CarClass.Hatchback];

    /// <summary>
    /// Must stay below the tables above: static initialisers run in the order written, and Build
    /// reads those tables while this one runs.
    /// </summary>
    public static IReadOnlyList<CarDesign> All { get; } = Build();

    private static CarDesign[] Build()
    {
        var designs = new CarDesign[GameProperties.PlayerCars.Count];
        int plain = 0, police = 0, stripe = 0;
        // Indexed by the enum's value. Cars whose livery replaces the paint still use up a colour
        // step of their class.
        var perClass = new int[CarClasses.All.Count];
        int policeNumber = 0;
        for (int i = 0; i < designs.Length; i++)
        {
            string name = GameProperties.PlayerCars[i];
            // One sequence serves all the random choices for a car, so an added or moved draw
            // changes the values drawn after it.
            var rnd = new DetRandom((ulong)(i + 1) * 7919UL);
            CarClass cls;
            Livery livery = Livery.Plain;
            if (name.EndsWith("Classic Car", StringComparison.Ordinal))
            {
                cls = CarClass.Classic;
                livery = Livery.TwoTone;
            }
            else if (GameProperties.IsPoliceCar(name))
            {
                // Taken before the increment, because the paint choice below needs this car's own
                // number.
                policeNumber = police;
                cls = PoliceClasses[police++ % PoliceClasses.Length];
                livery = Livery.Police;
            }
            else if (name.EndsWith("Car Clear", StringComparison.Ordinal))
            {
                cls = CarClass.Sports;
                livery = Livery.ClearCoat;
            }
            else if (name.Contains("Stripe", StringComparison.Ordinal))
            {
                cls = StripeClasses[stripe % StripeClasses.Length];
                // Five classes against two liveries give ten pairings: striped car 0 is a Muscle
                // with racing stripes, car 5 a Muscle with side stripes.
                livery = stripe % 2 == 0 ? Livery.RacingStripes : Livery.SideStripe;
                stripe++;
            }
            else
            {
                cls = Cycle[plain % Cycle.Length];
                plain++;
            }

            CarClassSpec spec = CarClasses.Of(cls);
            float[] jitter = new float[spec.Profile.Length];
            // The first and last points keep a jitter of 0, so a profile of six points has four
            // that vary.
            for (int k = 1; k < jitter.Length - 1; k++)
            {
                jitter[k] = rnd.Range(-0.015f, 0.015f);
            }

            // Within a class, steps of five through twelve colours never repeat for five cars.
            ColorRGBA paint = Palette[((perClass[(int)cls]++ * 5) + (int)cls + (livery == Livery.Plain ? 0 : 1)) % Palette.Length];
            // Seven shares no factor with twelve, so twelve indices in a row get different
            // entries: 0, 1 and 2 give 3, 10 and 5.
            ColorRGBA accent = Palette[(i * 7 + 3) % Palette.Length];
            if (livery == Livery.Police)
            {
                paint = policeNumber < 5 ? new ColorRGBA(0.06f, 0.06f, 0.08f) : new ColorRGBA(0.05f, 0.1f, 0.3f);
                accent = new ColorRGBA(0.95f, 0.95f, 0.95f);
            }
            else if (livery == Livery.ClearCoat)
            {
                paint = new ColorRGBA(0.02f, 0.18f, 0.55f);
            }
            else if (livery == Livery.TwoTone)
            {
                paint = new ColorRGBA(0.55f, 0.08f, 0.10f);
                accent = new ColorRGBA(0.93f, 0.88f, 0.74f);
            }
            else if (ColorRGBA.Lerp(paint, accent, 0.5f) is var mid && MathF.Abs(paint.R - accent.R) + MathF.Abs(paint.G - accent.G) + MathF.Abs(paint.B - accent.B) < 0.4f)
            {
                // Reached when paint and accent differ by less than 0.4 summed over the channels.
                // If both are the first red, the midpoint sums to 0.89 and the accent turns
                // near-white; above 1.5 it turns near-black.
                accent = mid.R + mid.G + mid.B > 1.5f ? new ColorRGBA(0.05f, 0.05f, 0.06f) : new ColorRGBA(0.95f, 0.95f, 0.95f);
            }

            // Other classes, and police cars, skip the spoiler draw, so their wheel style comes
            // from the draw a sporty car spends on it.
            bool sporty = cls is CarClass.Sports or CarClass.Supercar or CarClass.Muscle or CarClass.Coupe or CarClass.Hatchback;
            designs[i] = new CarDesign(
                i,
                name,
                spec,
                spec.Length * rnd.Range(0.96f, 1.04f),
                spec.Width * rnd.Range(0.975f, 1.025f),
                rnd.Range(0.97f, 1.03f),
                jitter,
                paint,
                accent,
                livery,
                sporty && livery != Livery.Police && rnd.Chance(0.5f),
                rnd.Range(0, WheelStyles.Count),
                i % 7);
        }

        return designs;
    }
}
