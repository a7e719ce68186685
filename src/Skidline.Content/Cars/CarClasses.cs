namespace Skidline.Content.Cars;

/// <summary>The class table every car is varied from.</summary>
/// <remarks>
/// The drive step builds each driven wheel's torque to ten times the gear's torque, so with torque factors in
/// the hundreds every class spins its tyres at any speed: grip alone sets launch and top speed, all classes
/// feel alike and the boost only spins the wheels harder. The factors here keep the engine, not the tyres,
/// the limit above the launch (the boost's extra torque then pushes), the ratios put each class's top speed
/// where top gear runs out of torque near 5000 rpm, and the tyre stiffness sets how far the locked wheels
/// slide when braking.
/// </remarks>
public static class CarClasses
{
    private static readonly float[] FiveSpeed = [-6f, 6f, 4.2f, 3.6f, 3f, 2.4f];
    private static readonly float[] SixSpeed = [-6f, 6.2f, 4.6f, 3.8f, 3.1f, 2.6f, 2.2f];
    private static readonly float[] FourSpeed = [-5.5f, 5.5f, 3.8f, 2.9f, 2.3f];

    public static IReadOnlyList<CarClassSpec> All { get; } =
    [
        new(CarClass.Hatchback, 3.95f, 1.76f, 0.16f, 0.31f, 0.15f, 0.83f, 0.80f, 3.5f, 7f, 0.92f, 0.06f,
            [(0, 0.62f), (0.22f, 0.88f), (0.40f, 1.42f), (0.80f, 1.46f), (0.95f, 1.26f), (1, 0.82f)],
            FourDoors: true, Bed: false, ChromeBumpers: false,
            new(1150, 16.5f, 23.5f, 28000, 32, 33000, 5200, 2.3f, 0.01f, Scaled(FiveSpeed, 1.5f), 300, -0.28f, true, false)),
        new(CarClass.Sedan, 4.70f, 1.82f, 0.15f, 0.33f, 0.17f, 0.80f, 0.80f, 3.5f, 5f, 0.93f, 0.05f,
            [(0, 0.68f), (0.27f, 0.92f), (0.42f, 1.43f), (0.66f, 1.43f), (0.82f, 1.02f), (0.97f, 1.00f), (1, 0.78f)],
            FourDoors: true, Bed: false, ChromeBumpers: false,
            new(1400, 21, 30, 30000, 30, 35000, 5500, 2.2f, 0.01f, Scaled(FiveSpeed, 1.55f), 330, -0.28f, true, true)),
        new(CarClass.Coupe, 4.50f, 1.83f, 0.14f, 0.33f, 0.16f, 0.80f, 0.76f, 3f, 4f, 0.90f, 0.06f,
            [(0, 0.62f), (0.30f, 0.86f), (0.45f, 1.33f), (0.62f, 1.33f), (0.85f, 1.00f), (0.97f, 0.96f), (1, 0.74f)],
            FourDoors: false, Bed: false, ChromeBumpers: false,
            new(1350, 30, 43, 30000, 30, 36000, 5500, 2.6f, 0.01f, Scaled(SixSpeed, 1.38f), 350, -0.3f, false, true)),
        new(CarClass.Sports, 4.40f, 1.88f, 0.12f, 0.33f, 0.16f, 0.80f, 0.72f, 2.8f, 4f, 0.80f, 0.06f,
            [(0, 0.55f), (0.31f, 0.80f), (0.48f, 1.21f), (0.60f, 1.20f), (0.93f, 0.92f), (1, 0.74f)],
            FourDoors: false, Bed: false, ChromeBumpers: false,
            new(1250, 40, 57, 32000, 28, 38000, 5800, 3f, 0.013f, Scaled(SixSpeed, 1.35f), 380, -0.32f, false, true)),
        new(CarClass.Muscle, 4.90f, 1.92f, 0.15f, 0.34f, 0.16f, 0.80f, 0.78f, 6f, 6f, 0.95f, 0.04f,
            [(0, 0.80f), (0.30f, 0.98f), (0.46f, 1.35f), (0.64f, 1.35f), (0.80f, 1.02f), (0.97f, 1.00f), (1, 0.85f)],
            FourDoors: false, Bed: false, ChromeBumpers: true,
            new(1550, 38, 54, 29000, 30, 34000, 5400, 2.4f, 0.013f, Scaled(FourSpeed, 1.47f), 360, -0.26f, false, true)),
        new(CarClass.Suv, 4.80f, 1.95f, 0.24f, 0.40f, 0.17f, 0.80f, 0.86f, 5f, 8f, 1.12f, 0.03f,
            [(0, 0.95f), (0.22f, 1.15f), (0.36f, 1.80f), (0.92f, 1.82f), (0.99f, 1.70f), (1, 1.10f)],
            FourDoors: true, Bed: false, ChromeBumpers: false,
            new(1900, 20, 28.5f, 34000, 30, 40000, 6200, 1.8f, 0.007f, Scaled(FiveSpeed, 2.05f), 300, -0.22f, true, true)),
        new(CarClass.Pickup, 5.30f, 1.98f, 0.26f, 0.41f, 0.15f, 0.80f, 0.86f, 5f, 10f, 1.12f, 0f,
            [(0, 0.98f), (0.22f, 1.18f), (0.34f, 1.86f), (0.55f, 1.86f), (0.58f, 1.18f), (0.99f, 1.18f), (1, 1.00f)],
            FourDoors: false, Bed: true, ChromeBumpers: true,
            new(2000, 20.5f, 29.5f, 34000, 30, 40000, 6200, 1.8f, 0.007f, Scaled(FiveSpeed, 2.29f), 290, -0.22f, true, true)),
        new(CarClass.Van, 5.00f, 1.95f, 0.20f, 0.36f, 0.14f, 0.82f, 0.92f, 7f, 10f, 1.10f, 0f,
            [(0, 0.95f), (0.08f, 1.15f), (0.23f, 2.12f), (0.985f, 2.12f), (1, 1.90f)],
            FourDoors: true, Bed: false, ChromeBumpers: false,
            new(2100, 21.5f, 30.5f, 34000, 30, 42000, 6500, 1.7f, 0.008f, Scaled(FiveSpeed, 2.06f), 260, -0.2f, true, false)),
        new(CarClass.Supercar, 4.60f, 2.00f, 0.11f, 0.34f, 0.16f, 0.78f, 0.66f, 2.6f, 3.5f, 0.72f, 0.08f,
            [(0, 0.45f), (0.30f, 0.72f), (0.48f, 1.13f), (0.62f, 1.10f), (0.90f, 0.90f), (1, 0.78f)],
            FourDoors: false, Bed: false, ChromeBumpers: false,
            new(1300, 75, 107, 36000, 27, 40000, 6000, 3.8f, 0.01f, Scaled(SixSpeed, 1.3f), 380, -0.34f, true, true)),
        new(CarClass.Classic, 4.30f, 1.70f, 0.20f, 0.34f, 0.17f, 0.80f, 0.80f, 2.8f, 3f, 0.95f, 0f,
            [(0, 0.80f), (0.25f, 0.95f), (0.38f, 1.45f), (0.62f, 1.45f), (0.78f, 1.00f), (0.97f, 0.95f), (1, 0.80f)],
            FourDoors: false, Bed: false, ChromeBumpers: true,
            new(1250, 16, 23, 26000, 32, 30000, 4800, 1.9f, 0.01f, Scaled(FourSpeed, 1.97f), 280, -0.26f, false, true)),
    ];

    public static CarClassSpec Of(CarClass c) => All[(int)c];

    private static float[] Scaled(float[] ratios, float k) => ratios.Select(r => r * k).ToArray();
}
