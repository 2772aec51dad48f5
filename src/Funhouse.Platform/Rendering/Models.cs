using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// The game's built models, by mesh name: the guns, the player's sleeves and hands, the guide arrow. Each is
/// one painted mesh (<see cref="ModelBuilder"/>), drawn in one call. Gun models hold their grip at the
/// origin, the barrel along +Z; a gun's muzzle point is <see cref="Muzzle"/>.
/// </summary>
public static class Models
{
    public static readonly string[] Names =
        ["pistol", "fire_pistol", "rifle", "shotgun", "shotgun_pump", "sleeve_upper", "sleeve_fore", "hand_r", "hand_l", "arrow"];

    /// <summary>Where the shot leaves each gun, in the gun's own space.</summary>
    public static Vector3 Muzzle(string gun) => gun switch
    {
        "pistol" or "fire_pistol" => new(0, 0.072f, 0.185f),
        "rifle" => new(0, 0.066f, 0.60f),
        "shotgun" => new(0, 0.078f, 0.63f),
        _ => Vector3.Zero,
    };

    /// <summary>A built model by name at a level of detail (0 = full; see <see cref="ModelBuilder.Build(int)"/>), or null for an unknown name.</summary>
    public static MeshData? Build(string name, int detail = 0) => Builder(name)?.Build(detail);

    private static ModelBuilder? Builder(string name) => name switch
    {
        "pistol" => Pistol(fire: false),
        "fire_pistol" => Pistol(fire: true),
        "rifle" => Rifle(),
        "shotgun" => Shotgun(),
        "shotgun_pump" => ShotgunPump(),
        "sleeve_upper" => Sleeve(0.30f, 0.062f, 0.054f, cuff: false),
        "sleeve_fore" => Sleeve(0.17f, 0.052f, 0.045f, cuff: true),
        "hand_r" => Hand(),
        "hand_l" => Hand().Mirrored(),
        "arrow" => Arrow(),
        _ => null,
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static ModelBuilder Pistol(bool fire)
    {
        var b = new ModelBuilder();
        string slide = fire ? "#8a1a0a" : "#4a4d52", frame = fire ? "#3a120a" : "#2c2d30";
        // Slide with its ejection port and serrations at the back.
        b.Paint(slide).Box(V(0, 0.072f, 0.072f), V(0.030f, 0.032f, 0.205f));
        b.Paint("#0d0d0e").Box(V(0.0152f, 0.078f, 0.10f), V(0.002f, 0.012f, 0.04f));
        for (int i = 0; i < 4; i++) b.Box(V(0.0152f, 0.072f, -0.015f + i * 0.008f), V(0.002f, 0.024f, 0.003f));
        for (int i = 0; i < 4; i++) b.Box(V(-0.0152f, 0.072f, -0.015f + i * 0.008f), V(0.002f, 0.024f, 0.003f));
        // Frame under the slide, with a rail stub.
        b.Paint(frame).Box(V(0, 0.046f, 0.075f), V(0.028f, 0.022f, 0.17f));
        // Barrel mouth.
        b.Paint("#050505").Tube(V(0, 0.072f, 0.170f), V(0, 0.072f, 0.1755f), 0.0075f);
        // Grip, tilted back, with its magazine floor plate.
        b.Paint(frame).Box(V(0, -0.005f, 0.0f), V(0.031f, 0.105f, 0.046f), V(14, 0, 0));
        b.Paint(fire ? "#3c1008" : "#26272a");
        for (int i = 0; i < 5; i++) b.Box(V(0, 0.03f - i * 0.018f, -0.024f + i * 0.0045f), V(0.032f, 0.004f, 0.006f), V(14, 0, 0));
        b.Paint("#101010").Box(V(0, -0.062f, -0.014f), V(0.033f, 0.012f, 0.052f), V(14, 0, 0));
        // Trigger guard and trigger.
        b.Paint(frame).Box(V(0, 0.020f, 0.048f), V(0.010f, 0.006f, 0.055f));
        b.Box(V(0, 0.030f, 0.074f), V(0.010f, 0.026f, 0.006f));
        b.Paint("#111111").Box(V(0, 0.030f, 0.042f), V(0.006f, 0.018f, 0.006f), V(-15, 0, 0));
        // Sights: the front post glows a little so it reads in the dark.
        b.Paint(fire ? "#ffb040" : "#b0ffa0", 0.9f).Box(V(0, 0.092f, 0.165f), V(0.005f, 0.008f, 0.006f));
        b.Paint(slide).Box(V(0.008f, 0.092f, -0.022f), V(0.005f, 0.008f, 0.008f));
        b.Box(V(-0.008f, 0.092f, -0.022f), V(0.005f, 0.008f, 0.008f));
        if (fire)
        {
            // Glowing vents along the slide and a flame that licks from the muzzle.
            b.Paint("#ff7a18", 1f);
            for (int i = 0; i < 4; i++)
            {
                b.Box(V(0.0155f, 0.066f, 0.045f + i * 0.028f), V(0.002f, 0.008f, 0.014f));
                b.Box(V(-0.0155f, 0.066f, 0.045f + i * 0.028f), V(0.002f, 0.008f, 0.014f));
            }
            b.Paint("#ff3a08", 1f).Box(V(0, 0.052f, 0.075f), V(0.0295f, 0.004f, 0.16f));
            b.Paint("#ff6a10", 1f).Tube(V(0, 0.072f, 0.176f), V(0, 0.092f, 0.235f), 0.014f, 0f, 8);
            b.Paint("#ffd060", 1f).Tube(V(0, 0.072f, 0.177f), V(0, 0.080f, 0.212f), 0.008f, 0f, 8);
            b.Paint("#ff9020", 1f).Tube(V(0.005f, 0.078f, 0.168f), V(0.012f, 0.112f, 0.200f), 0.007f, 0f, 6);
            b.Tube(V(-0.005f, 0.078f, 0.166f), V(-0.010f, 0.106f, 0.190f), 0.006f, 0f, 6);
        }
        return b;
    }

    private static ModelBuilder Rifle()
    {
        var b = new ModelBuilder();
        const string metal = "#3e4044", dark = "#26272a", poly = "#4a4a40";
        // Upper and lower receiver.
        b.Paint(metal).Box(V(0, 0.078f, 0.08f), V(0.040f, 0.040f, 0.30f));
        b.Paint(dark).Box(V(0, 0.040f, 0.06f), V(0.038f, 0.040f, 0.20f));
        // Top rail with ridges, rear sight, carry handle stub.
        b.Paint(dark).Box(V(0, 0.103f, 0.12f), V(0.020f, 0.010f, 0.36f));
        for (int i = 0; i < 12; i++) b.Box(V(0, 0.110f, -0.04f + i * 0.03f), V(0.022f, 0.005f, 0.010f));
        b.Box(V(0, 0.122f, -0.03f), V(0.020f, 0.025f, 0.020f));
        // Handguard with vents, barrel, front sight, muzzle brake.
        b.Paint(poly).Box(V(0, 0.068f, 0.34f), V(0.046f, 0.050f, 0.22f));
        b.Paint("#0c0c0c");
        for (int i = 0; i < 5; i++)
        {
            b.Box(V(0.0235f, 0.072f, 0.26f + i * 0.04f), V(0.002f, 0.018f, 0.018f));
            b.Box(V(-0.0235f, 0.072f, 0.26f + i * 0.04f), V(0.002f, 0.018f, 0.018f));
        }
        b.Paint(metal).Tube(V(0, 0.066f, 0.45f), V(0, 0.066f, 0.575f), 0.010f);
        b.Paint(dark).Tube(V(0, 0.066f, 0.555f), V(0, 0.066f, 0.60f), 0.015f);
        b.Box(V(0, 0.105f, 0.43f), V(0.008f, 0.06f, 0.012f));
        b.Paint("#ffe0a0", 0.8f).Box(V(0, 0.137f, 0.43f), V(0.004f, 0.006f, 0.005f));
        // Pistol grip, trigger guard and trigger.
        b.Paint(dark).Box(V(0, -0.012f, 0.0f), V(0.032f, 0.10f, 0.045f), V(18, 0, 0));
        b.Paint(metal).Box(V(0, 0.012f, 0.05f), V(0.010f, 0.006f, 0.06f));
        b.Box(V(0, 0.022f, 0.080f), V(0.010f, 0.022f, 0.006f));
        b.Paint("#0c0c0c").Box(V(0, 0.028f, 0.045f), V(0.006f, 0.018f, 0.006f), V(-15, 0, 0));
        // Curved magazine: two sections.
        b.Paint("#34352f").Box(V(0, -0.015f, 0.145f), V(0.028f, 0.075f, 0.055f), V(-8, 0, 0));
        b.Box(V(0, -0.075f, 0.163f), V(0.028f, 0.065f, 0.052f), V(-22, 0, 0));
        // Charging handle, ejection port.
        b.Paint(dark).Box(V(0.024f, 0.085f, 0.12f), V(0.012f, 0.010f, 0.02f));
        // Buffer tube and stock with its butt pad.
        b.Paint(metal).Tube(V(0, 0.075f, -0.07f), V(0, 0.075f, -0.22f), 0.014f);
        b.Paint(poly).Box(V(0, 0.058f, -0.23f), V(0.036f, 0.070f, 0.14f));
        b.Box(V(0, 0.030f, -0.20f), V(0.030f, 0.030f, 0.10f), V(-14, 0, 0));
        b.Paint("#0e0e0e").Box(V(0, 0.050f, -0.305f), V(0.040f, 0.100f, 0.018f));
        return b;
    }

    private static ModelBuilder Shotgun()
    {
        var b = new ModelBuilder();
        const string metal = "#44464a", wood = "#7a4e28", woodDark = "#5a381c";
        // Receiver with its loading port.
        b.Paint(metal).Box(V(0, 0.060f, 0.07f), V(0.046f, 0.064f, 0.20f));
        b.Paint("#0d0d0d").Box(V(0.0235f, 0.060f, 0.08f), V(0.002f, 0.026f, 0.07f));
        b.Box(V(0, 0.028f, 0.10f), V(0.02f, 0.002f, 0.08f));
        // Barrel over the magazine tube, with a bead sight that glows a little.
        b.Paint(metal).Tube(V(0, 0.078f, 0.16f), V(0, 0.078f, 0.63f), 0.0135f);
        b.Paint("#050505").Tube(V(0, 0.078f, 0.628f), V(0, 0.078f, 0.632f), 0.009f);
        b.Paint("#1c1d1f").Tube(V(0, 0.046f, 0.16f), V(0, 0.046f, 0.59f), 0.012f);
        b.Paint(metal).Box(V(0, 0.046f, 0.585f), V(0.028f, 0.022f, 0.012f));
        b.Paint("#ffe8c0", 0.9f).Ball(V(0, 0.095f, 0.62f), V(0.006f, 0.006f, 0.006f));
        // Trigger guard and trigger.
        b.Paint(metal).Box(V(0, 0.020f, 0.03f), V(0.010f, 0.006f, 0.06f));
        b.Box(V(0, 0.026f, 0.058f), V(0.010f, 0.018f, 0.006f));
        b.Paint("#0c0c0c").Box(V(0, 0.030f, 0.03f), V(0.006f, 0.018f, 0.006f), V(-15, 0, 0));
        // Wooden grip flowing into the stock, and the butt plate.
        b.Paint(wood).Box(V(0, 0.000f, -0.02f), V(0.036f, 0.080f, 0.05f), V(25, 0, 0));
        b.Box(V(0, 0.025f, -0.14f), V(0.040f, 0.060f, 0.22f), V(-6, 0, 0));
        b.Paint(woodDark).Box(V(0, 0.005f, -0.16f), V(0.038f, 0.05f, 0.20f), V(-14, 0, 0));
        b.Paint("#141414").Box(V(0, 0.012f, -0.26f), V(0.044f, 0.12f, 0.02f), V(-10, 0, 0));
        return b;
    }

    /// <summary>The shotgun's fore-end, a part of its own so that it can slide back and forth.</summary>
    private static ModelBuilder ShotgunPump()
    {
        var b = new ModelBuilder();
        b.Paint("#5a3a1e").Tube(V(0, 0.046f, 0.30f), V(0, 0.046f, 0.46f), 0.024f, -1f, 14);
        b.Paint("#2e1c0c");
        for (int i = 0; i < 6; i++) b.Tube(V(0, 0.046f, 0.32f + i * 0.024f), V(0, 0.046f, 0.328f + i * 0.024f), 0.0255f, -1f, 14, false);
        return b;
    }

    /// <summary>A jacket sleeve along +Z with a few folds, ending in a cuff and the bare wrist when <paramref name="cuff"/>.</summary>
    private static ModelBuilder Sleeve(float length, float r0, float r1, bool cuff)
    {
        var b = new ModelBuilder();
        b.Paint("#4a4336", 0.12f).Tube(V(0, 0, -0.02f), V(0, 0, length), r0, r1, 14);
        b.Paint("#3a342a", 0.12f);
        for (int i = 1; i < 4; i++)
        {
            float z = length * i / 4f, r = r0 + (r1 - r0) * i / 4f;
            b.Tube(V(0, 0, z - 0.008f), V(0, 0, z + 0.008f), r * 1.06f, r * 1.02f, 14, false);
        }
        if (cuff)
        {
            b.Paint("#2e2920").Tube(V(0, 0, length - 0.03f), V(0, 0, length + 0.01f), r1 * 1.12f, -1f, 14);
            b.Paint("#c99a7a").Tube(V(0, 0, length), V(0, 0, length + 0.07f), r1 * 0.72f, r1 * 0.68f, 12);
        }
        return b;
    }

    /// <summary>A right hand closed round a grip at the origin: heel and palm behind and right of it, four fingers wrapped over the front, the thumb along the left.</summary>
    private static ModelBuilder Hand()
    {
        var b = new ModelBuilder();
        const string skin = "#d9a988", shade = "#c08f70", nail = "#e8c4aa";
        // Back of the hand and the heel of the palm.
        b.Paint(skin).Ball(V(0.020f, -0.002f, -0.010f), V(0.044f, 0.098f, 0.072f), V(14, 0, 8));
        b.Ball(V(0.006f, -0.018f, -0.034f), V(0.056f, 0.07f, 0.046f), V(14, 0, 0));
        // Four fingers curled over the front of the grip, overlapping so they read as one closed hand.
        for (int i = 0; i < 4; i++)
        {
            float y = 0.030f - i * 0.021f, z = 0.028f + i * 0.003f;
            float w = i == 3 ? 0.019f : 0.023f;
            b.Paint(i % 2 == 0 ? skin : shade).Ball(V(0.002f, y, z), V(0.058f, w, 0.03f), V(14, -8, 0));
            b.Paint(skin).Ball(V(0.024f, y + 0.002f, z - 0.008f), V(0.022f, w * 1.05f, 0.026f), V(14, 0, 0));
            b.Paint(nail).Ball(V(-0.024f, y - 0.002f, z - 0.004f), V(0.014f, w * 0.8f, 0.02f), V(14, 30, 0));
        }
        // The thumb along the left of the grip, its tip over the fingers.
        b.Paint(skin).Ball(V(-0.022f, 0.030f, 0.006f), V(0.022f, 0.022f, 0.058f), V(6, -12, 0));
        b.Paint(shade).Ball(V(-0.018f, 0.036f, 0.034f), V(0.02f, 0.018f, 0.026f));
        return b;
    }

    /// <summary>The guide arrow: a thick flat arrow lying along +Z, its head forward, with a darker rim below.</summary>
    private static ModelBuilder Arrow()
    {
        var b = new ModelBuilder();
        // A three-sided prism is the head: its corner at +X turned to +Z.
        var prism = MeshData.Cylinder(3, 0.5f, 0.5f, true);
        Matrix4x4 Head(float radius, float height, float z)
            => Matrix4x4.CreateScale(radius * 2f, height, radius * 2f) * Matrix4x4.CreateRotationY(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, z);
        b.Paint("#ffcc22", 0.6f).Part(prism, Head(0.2f, 0.06f, 0.1f));
        b.Box(V(0, 0, -0.16f), V(0.13f, 0.06f, 0.32f));
        b.Paint("#8a4a00", 0.3f).Part(prism, Head(0.235f, 0.03f, 0.1f) * Matrix4x4.CreateTranslation(0, -0.025f, -0.012f));
        b.Box(V(0, -0.025f, -0.16f), V(0.17f, 0.03f, 0.36f));
        return b;
    }
}
