/*
 * Holds the six car designs as data plus one build delegate each. The delegates do not run when
 * the table is created; MeshesOf calls one when a car and colour is first needed, passing the body
 * builder, the glass builder, the layout to fill and the chosen paint and accent. Pieces are
 * placed by literal coordinates that depend on each other, such as a cabin standing on the top of
 * a body block, so moving one usually means moving its neighbours. Left and right are mirrored in
 * x.
 */
using System.Numerics;
using Kestrune.Engine.Rendering;
using static Kestrune.Game.Content.CarMeshKit;

namespace Kestrune.Game.Content;

public static partial class CarModelBuilder
{
    static Color C(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// The position in this array decides the car id (index + 1), so inserting in the middle
    /// renumbers the later cars. CarCount must match the length: DesignOf clamps, so a larger count
    /// would register the last design again under a new id.
    /// </summary>
    static readonly Design[] s_designs =
    {
        // 1 Sparrow: a friendly compact hatchback with a contrasting roof
        new Design
        {
            // With trackX 0.8 and width 0.22 the wheels span x from 0.69 to 0.91, so they stand
            // out about 0.1 past the body's widest half, 0.81.
            name = "Sparrow", wheelR = 0.32f, wheelW = 0.22f, frontZ = 1.2f, rearZ = -1.2f, trackX = 0.8f,
            paints = new[] { C(0.86f, 0.13f, 0.12f), C(0.16f, 0.42f, 0.86f), C(0.98f, 0.8f, 0.16f) },
            accents = new[] { C(0.95f, 0.95f, 0.95f), C(0.95f, 0.95f, 0.95f), C(0.15f, 0.15f, 0.16f) },
            rim = C(0.82f, 0.84f, 0.88f), spokes = 4,
            bodyCenter = new Vector3(0, 0.75f, 0), bodySize = new Vector3(1.66f, 1.1f, 3.7f),
            build = (b, g, lay, paint, accent) =>
            {
                // The arguments are bottom centre, bottom size (x, z), top centre, top size.
                // Moving the top back by 0.05 and shortening it by 0.2 gives a front that slopes
                // 0.15 and a rear that slopes only 0.05.
                b.AddFrustumBlock(new Vector3(0, 0.22f, 0), new Vector2(1.42f, 3.6f), new Vector3(0, 0.8f, -0.05f), new Vector2(1.62f, 3.4f), paint);
                // The raised bonnet starts at 0.8, exactly the top of the block below, so the two
                // join without a gap.
                b.AddFrustumBlock(new Vector3(0, 0.8f, 1.05f), new Vector2(1.5f, 1.1f), new Vector3(0, 0.86f, 0.95f), new Vector2(1.42f, 0.8f), paint);
                // The belt line equals the body's top, 0.8. The windscreen runs from z = 0.6 back
                // to -0.1, while the rear glass moves only from -1.68 to -1.55, which gives the
                // upright hatchback tail. Passing accent as the paint colours roof and pillars
                // differently from the body.
                Cabin(b, g, 0.8f, 1.4f, -1.68f, 0.6f, -1.55f, -0.1f, 1.5f, 1.3f, accent);
                // The bumpers reach from 1.75 to 1.89 in z, so they start inside the body and
                // stick out past its end at 1.8.
                b.AddBox(new Vector3(0, 0.34f, 1.82f), new Vector3(1.46f, 0.2f, 0.14f), Trim);
                b.AddBox(new Vector3(0, 0.34f, -1.82f), new Vector3(1.46f, 0.2f, 0.14f), Trim);
                b.AddBox(new Vector3(0, 0.58f, 1.79f), new Vector3(0.6f, 0.12f, 0.04f), Trim);
                b.AddBox(new Vector3(0, 0.5f, -1.8f), new Vector3(0.42f, 0.12f, 0.03f), Plate);
                HeadLamps(b, lay, 0.56f, 0.64f, 1.79f, new Vector3(0.3f, 0.14f, 0.04f));
                TailLamps(b, lay, 0.64f, 0.7f, -1.79f, new Vector3(0.18f, 0.24f, 0.04f));
                // The trail anchors land 0.12 further back than the pipe centres, here at z =
                // -1.97.
                Exhausts(b, lay, 0.45f, 0.26f, -1.85f);
                Mirrors(b, 0.82f, 0.88f, 0.5f, paint);
            },
        },
        // 2 Dune Runner: an open buggy with a roll cage, big exposed wheels and a light bar
        new Design
        {
            name = "Dune Runner", wheelR = 0.46f, wheelW = 0.34f, frontZ = 1.25f, rearZ = -1.2f, trackX = 0.9f,
            paints = new[] { C(0.85f, 0.25f, 0.1f), C(0.08f, 0.52f, 0.72f), C(0.95f, 0.72f, 0.12f) },
            accents = new[] { C(0.15f, 0.15f, 0.16f), C(0.95f, 0.95f, 0.95f), C(0.15f, 0.15f, 0.16f) },
            rim = C(0.14f, 0.14f, 0.15f), spokes = 6,
            bodyCenter = new Vector3(0, 0.9f, 0), bodySize = new Vector3(1.4f, 1.0f, 3.4f),
            build = (b, g, lay, paint, accent) =>
            {
                // The tub starts at 0.42, about twice as high as on the road cars, and widens from
                // 1.2 to 1.36 at its top, y = 0.86.
                b.AddFrustumBlock(new Vector3(0, 0.42f, -0.1f), new Vector2(1.2f, 2.7f), new Vector3(0, 0.86f, -0.1f), new Vector2(1.36f, 3.0f), paint);
                b.AddFrustumBlock(new Vector3(0, 0.48f, 1.5f), new Vector2(1.0f, 0.5f), new Vector3(0, 0.8f, 1.38f), new Vector2(1.16f, 0.4f), paint);
                // Its top is at 0.87, just 0.01 above the closed top of the tub, so the dark floor
                // shows instead of the paint.
                b.AddBox(new Vector3(0, 0.84f, 0.1f), new Vector3(1.1f, 0.06f, 1.6f), Trim); // floor seen over the sides
                b.AddBox(new Vector3(-0.3f, 1.05f, -0.35f), new Vector3(0.44f, 0.4f, 0.14f), Trim); // seats
                b.AddBox(new Vector3(0.3f, 1.05f, -0.35f), new Vector3(0.44f, 0.4f, 0.14f), Trim);
                foreach (float s in stackalloc[] { -1f, 1f })
                {
                    // fenders over the wheels
                    b.AddBox(new Vector3(s * 0.9f, 1.0f, 1.25f), new Vector3(0.42f, 0.06f, 0.9f), accent);
                    // The fenders are centred on the axles (z = 1.25 and -1.2). Their underside at
                    // 0.97 clears the wheel top at 2 x 0.46 = 0.92, so a larger wheelR or a moved
                    // axle needs new numbers here.
                    b.AddBox(new Vector3(s * 0.9f, 1.0f, -1.2f), new Vector3(0.42f, 0.06f, 0.9f), accent);
                    // The cage legs start inside the tub's half width of 0.68 and lean inwards
                    // from 0.62 to 0.52.
                    Beam(b, new Vector3(s * 0.62f, 0.86f, 0.45f), new Vector3(s * 0.52f, 1.6f, 0.15f), 0.07f, Trim);
                    Beam(b, new Vector3(s * 0.62f, 0.86f, -0.85f), new Vector3(s * 0.52f, 1.6f, -0.75f), 0.07f, Trim);
                    // The side rail, the legs, the rear brace and the two cross bars share the
                    // corner points (±0.52, 1.6, 0.15) and (±0.52, 1.6, -0.75); move a corner in
                    // all of them or the cage comes apart.
                    Beam(b, new Vector3(s * 0.52f, 1.6f, 0.15f), new Vector3(s * 0.52f, 1.6f, -0.75f), 0.07f, Trim);
                    Beam(b, new Vector3(s * 0.62f, 0.86f, -1.5f), new Vector3(s * 0.52f, 1.6f, -0.75f), 0.06f, Trim);
                }
                Beam(b, new Vector3(-0.52f, 1.6f, 0.15f), new Vector3(0.52f, 1.6f, 0.15f), 0.07f, Trim);
                Beam(b, new Vector3(-0.52f, 1.6f, -0.75f), new Vector3(0.52f, 1.6f, -0.75f), 0.07f, Trim);
                // The quarter turn about X makes the spare wheel stand upright with its flat side
                // to the rear; with radius 0.36 it reaches from 0.69 to 1.41.
                b.AddCylinder(new Vector3(0, 1.05f, -1.72f), 0.36f, 0.22f, 12, Trim, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), C(0.3f, 0.3f, 0.32f));
                b.AddBox(new Vector3(0, 0.5f, 1.78f), new Vector3(1.2f, 0.12f, 0.12f), Chrome); // skid plate
                for (int i = -2; i <= 1; i++)
                {
                    var pos = new Vector3(0.2f + i * 0.3f + 0.05f, 1.66f, 0.2f);
                    b.AddBox(pos, new Vector3(0.16f, 0.12f, 0.08f), HeadLens);
                    // These lenses are single boxes, so the glow is recorded by hand instead of
                    // through HeadLamps. The offset 0.045 is half the lens depth (0.04) plus half
                    // the glow depth (0.005), which puts the thin glow plate on the lens's front
                    // face.
                    lay.head.Add((pos + new Vector3(0, 0, 0.045f), new Vector3(0.16f, 0.12f, 0.01f)));
                }
                // Adds two more entries to the ones from the light bar; all head entries are
                // merged into one glow mesh, so their order does not matter.
                HeadLamps(b, lay, 0.42f, 0.68f, 1.62f, new Vector3(0.16f, 0.14f, 0.04f));
                TailLamps(b, lay, 0.56f, 0.78f, -1.62f, new Vector3(0.14f, 0.14f, 0.04f));
                Exhausts(b, lay, 0.3f, 0.95f, -1.55f);
            },
        },
        // 3 Bolt: a sporty coupe with a bonnet stripe, a light bar at the back and a spoiler
        new Design
        {
            name = "Bolt", wheelR = 0.34f, wheelW = 0.26f, frontZ = 1.32f, rearZ = -1.3f, trackX = 0.85f,
            paints = new[] { C(0.95f, 0.1f, 0.27f), C(0.22f, 0.3f, 0.95f), C(1f, 0.9f, 0.12f) },
            accents = new[] { C(0.1f, 0.1f, 0.11f), C(0.95f, 0.95f, 0.95f), C(0.1f, 0.1f, 0.11f) },
            rim = C(0.95f, 0.95f, 0.95f), spokes = 5,
            bodyCenter = new Vector3(0, 0.65f, 0), bodySize = new Vector3(1.78f, 0.95f, 4.0f),
            build = (b, g, lay, paint, accent) =>
            {
                // The top face ends at z = 1.25 and y = 0.72; the nose block that follows overlaps
                // it in z but is only 0.6 high, which makes the front step down.
                b.AddFrustumBlock(new Vector3(0, 0.2f, -0.3f), new Vector2(1.5f, 3.4f), new Vector3(0, 0.72f, -0.35f), new Vector2(1.72f, 3.2f), paint);
                b.AddFrustumBlock(new Vector3(0, 0.2f, 1.62f), new Vector2(1.5f, 0.76f), new Vector3(0, 0.6f, 1.5f), new Vector2(1.66f, 0.6f), paint);
                // The stripe is split into separate boxes because the surfaces under it lie at
                // different heights: this one rests on the bonnet at 0.72, the next follows the
                // nose and the third the roof.
                b.AddBox(new Vector3(0, 0.73f, 0.8f), new Vector3(0.3f, 0.02f, 1.0f), accent);
                b.AddBox(new Vector3(0, 0.615f, 1.5f), new Vector3(0.3f, 0.02f, 0.6f), accent);
                // Both screens lean: the front runs 0.65 back and the rear 0.7 forward over a rise
                // of 0.48, giving the coupe outline.
                Cabin(b, g, 0.72f, 1.2f, -1.55f, 0.65f, -0.85f, 0.0f, 1.56f, 1.26f, paint);
                // Cabin puts the roof's top at 1.2 + 0.07 = 1.27, so the stripe, whose top is at
                // 1.282, shows 0.012 above it. Changing roofY means moving this box too.
                b.AddBox(new Vector3(0, 1.272f, -0.42f), new Vector3(0.3f, 0.02f, 0.9f), accent);
                b.AddBox(new Vector3(0, 0.3f, 1.98f), new Vector3(1.5f, 0.16f, 0.1f), Trim);
                b.AddBox(new Vector3(0, 0.3f, -2.0f), new Vector3(1.5f, 0.2f, 0.1f), Trim);
                HeadLamps(b, lay, 0.58f, 0.5f, 1.9f, new Vector3(0.38f, 0.08f, 0.05f));
                // Each lamp is 0.78 wide around x = 0.42, so its inner edge is at 0.03 and the gap
                // of 0.06 in the middle makes the pair read as one bar.
                TailLamps(b, lay, 0.42f, 0.62f, -1.96f, new Vector3(0.78f, 0.07f, 0.04f));
                Wing(b, 1.5f, 0.95f, -1.75f, 0.3f, paint, 0.2f);
                Exhausts(b, lay, 0.5f, 0.24f, -2.0f);
                Mirrors(b, 0.86f, 0.8f, 0.5f, accent);
            },
        },
        // 4 Kestrel GT: a long low supercar with a wedge nose, side intakes and a tall wing
        new Design
        {
            name = "Kestrel GT", wheelR = 0.36f, wheelW = 0.3f, frontZ = 1.45f, rearZ = -1.38f, trackX = 0.92f,
            paints = new[] { C(0.76f, 0.04f, 0.05f), C(0.06f, 0.22f, 0.58f), C(1f, 0.76f, 0.02f) },
            accents = new[] { C(0.1f, 0.1f, 0.11f), C(0.9f, 0.9f, 0.92f), C(0.1f, 0.1f, 0.11f) },
            rim = C(0.25f, 0.25f, 0.27f), spokes = 10,
            bodyCenter = new Vector3(0, 0.55f, 0), bodySize = new Vector3(1.94f, 0.8f, 4.4f),
            build = (b, g, lay, paint, accent) =>
            {
                // The main block ends at the front near z = 1 with its top at 0.66, and the nose
                // block in front is only 0.44 high. That drop, with the flat windscreen above,
                // forms the wedge.
                b.AddFrustumBlock(new Vector3(0, 0.18f, -0.45f), new Vector2(1.64f, 3.2f), new Vector3(0, 0.66f, -0.5f), new Vector2(1.9f, 3.0f), paint);
                b.AddFrustumBlock(new Vector3(0, 0.18f, 1.6f), new Vector2(1.64f, 1.2f), new Vector3(0, 0.44f, 1.6f), new Vector2(1.8f, 1.1f), paint);
                // Reaches z = 2.25, which is 0.05 ahead of the nose's lower edge at 2.2.
                b.AddBox(new Vector3(0, 0.22f, 2.2f), new Vector3(1.8f, 0.1f, 0.1f), accent); // splitter
                // The windscreen runs 0.85 back for a rise of only 0.42. The pillars are set to
                // 0.06, and Cabin makes the middle ones 80 % of that, 0.048.
                Cabin(b, g, 0.66f, 1.08f, -1.2f, 0.95f, -0.65f, 0.1f, 1.5f, 1.1f, paint, 0.06f);
                foreach (float s in stackalloc[] { -1f, 1f })
                    b.AddBox(new Vector3(s * 0.96f, 0.42f, -0.55f), new Vector3(0.06f, 0.26f, 0.7f), Trim); // intakes
                b.AddBox(new Vector3(0, 0.22f, -2.05f), new Vector3(1.4f, 0.12f, 0.14f), Trim); // diffuser
                HeadLamps(b, lay, 0.66f, 0.38f, 2.12f, new Vector3(0.4f, 0.06f, 0.08f));
                TailLamps(b, lay, 0.64f, 0.58f, -2.0f, new Vector3(0.42f, 0.07f, 0.04f));
                // The blade is higher than on the coupe, so the struts are given a length of 0.38
                // and reach down to 0.67; the default of 0.2 would end them at 0.85, far above the
                // deck at 0.66.
                Wing(b, 1.8f, 1.05f, -1.85f, 0.36f, accent, 0.38f);
                Exhausts(b, lay, 0.18f, 0.3f, -2.08f);
                Mirrors(b, 0.92f, 0.72f, 0.6f, paint);
            },
        },
        // 5 Boulder: a tall pickup with an open bed, bull bar and roof lamps
        new Design
        {
            name = "Boulder", wheelR = 0.48f, wheelW = 0.36f, frontZ = 1.5f, rearZ = -1.45f, trackX = 0.88f,
            paints = new[] { C(0.62f, 0.13f, 0.1f), C(0.22f, 0.32f, 0.48f), C(0.88f, 0.66f, 0.1f) },
            accents = new[] { C(0.12f, 0.12f, 0.13f), C(0.12f, 0.12f, 0.13f), C(0.12f, 0.12f, 0.13f) },
            rim = C(0.85f, 0.86f, 0.9f), spokes = 6,
            bodyCenter = new Vector3(0, 1.1f, 0), bodySize = new Vector3(1.96f, 1.3f, 4.6f),
            build = (b, g, lay, paint, accent) =>
            {
                // The frame spans y from 0.47 to 0.77 and overlaps the panels above, which start
                // at 0.73, so no gap shows between them.
                b.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.7f, 0.3f, 4.4f), accent); // frame
                b.AddBox(new Vector3(0, 0.98f, 1.55f), new Vector3(1.9f, 0.5f, 1.5f), paint); // bonnet
                // Shares its height with the bonnet, so both tops lie at 1.23, the belt line given
                // to Cabin; the 0.05 overlap in z hides the seam.
                b.AddBox(new Vector3(0, 0.98f, 0.2f), new Vector3(1.9f, 0.5f, 1.3f), paint); // cab base
                Cabin(b, g, 1.23f, 1.82f, -0.45f, 0.85f, -0.4f, 0.55f, 1.84f, 1.74f, paint, 0.09f);
                // bed: floor and walls
                b.AddBox(new Vector3(0, 0.8f, -1.4f), new Vector3(1.9f, 0.06f, 1.8f), accent);
                // The walls stand from 0.77 to 1.27 and run from z = -2.3 to -0.5. Only the sides
                // and the tailgate are built, as the cab stands at the front end.
                b.AddBox(new Vector3(-0.92f, 1.02f, -1.4f), new Vector3(0.06f, 0.5f, 1.8f), paint);
                b.AddBox(new Vector3(0.92f, 1.02f, -1.4f), new Vector3(0.06f, 0.5f, 1.8f), paint);
                b.AddBox(new Vector3(0, 1.02f, -2.27f), new Vector3(1.9f, 0.5f, 0.06f), paint);
                foreach (float s in stackalloc[] { -1f, 1f })
                {
                    // Centred on frontZ and rearZ, so they have to move with the axles.
                    b.AddBox(new Vector3(s * 0.98f, 1.0f, 1.5f), new Vector3(0.12f, 0.16f, 1.1f), accent); // flares
                    b.AddBox(new Vector3(s * 0.98f, 1.0f, -1.45f), new Vector3(0.12f, 0.16f, 1.1f), accent);
                }
                // bull bar
                Beam(b, new Vector3(-0.7f, 0.6f, 2.42f), new Vector3(-0.7f, 1.15f, 2.42f), 0.07f, Chrome);
                // The uprights are parallel to Y, the case where Beam switches its up vector to Z.
                // The bar's plane at z = 2.42 lies ahead of the lamps and grille, whose faces end
                // at 2.33.
                Beam(b, new Vector3(0.7f, 0.6f, 2.42f), new Vector3(0.7f, 1.15f, 2.42f), 0.07f, Chrome);
                Beam(b, new Vector3(-0.7f, 1.15f, 2.42f), new Vector3(0.7f, 1.15f, 2.42f), 0.07f, Chrome);
                Beam(b, new Vector3(-0.7f, 0.8f, 2.42f), new Vector3(0.7f, 0.8f, 2.42f), 0.06f, Chrome);
                b.AddBox(new Vector3(0, 1.0f, 2.31f), new Vector3(0.9f, 0.3f, 0.04f), Trim); // grille
                HeadLamps(b, lay, 0.7f, 1.02f, 2.31f, new Vector3(0.26f, 0.2f, 0.04f));
                for (int i = 0; i < 3; i++)
                {
                    // Gives x = -0.45, 0 and 0.45. The lamp's underside at 1.88 sinks 0.01 into
                    // the roof, whose top is 1.82 + 0.07 = 1.89, so it does not float.
                    var pos = new Vector3(-0.45f + i * 0.45f, 1.95f, 0.45f);
                    b.AddBox(pos, new Vector3(0.2f, 0.14f, 0.1f), HeadLens);
                    // Same rule as for any hand-placed lamp: half the lens depth, 0.05, plus half
                    // the glow depth, 0.005.
                    lay.head.Add((pos + new Vector3(0, 0, 0.055f), new Vector3(0.2f, 0.14f, 0.01f)));
                }
                // The lenses are centred 0.01 behind the tailgate's outer face at z = -2.3, so
                // they are half sunk into it and still visible.
                TailLamps(b, lay, 0.84f, 1.02f, -2.31f, new Vector3(0.12f, 0.32f, 0.04f));
                Exhausts(b, lay, 0.6f, 0.5f, -2.25f);
                Mirrors(b, 1.02f, 1.35f, 0.75f, accent);
            },
        },
        // 6 Phantom: a long-bonnet fastback with chrome trim, twin stripes and a bonnet scoop
        new Design
        {
            name = "Phantom", wheelR = 0.36f, wheelW = 0.28f, frontZ = 1.55f, rearZ = -1.42f, trackX = 0.9f,
            paints = new[] { C(0.46f, 0.03f, 0.08f), C(0.08f, 0.1f, 0.3f), C(0.9f, 0.78f, 0.45f) },
            accents = new[] { C(0.08f, 0.08f, 0.09f), C(0.85f, 0.85f, 0.88f), C(0.08f, 0.08f, 0.09f) },
            rim = C(0.86f, 0.87f, 0.9f), spokes = 8,
            bodyCenter = new Vector3(0, 0.68f, 0), bodySize = new Vector3(1.9f, 1.0f, 4.7f),
            build = (b, g, lay, paint, accent) =>
            {
                // One block carries the whole length, so bonnet, cabin and tail share a flat top
                // at 0.8.
                b.AddFrustumBlock(new Vector3(0, 0.22f, 0), new Vector2(1.62f, 4.6f), new Vector3(0, 0.8f, 0.05f), new Vector2(1.86f, 4.4f), paint);
                // The rear glass runs a full 1.0 forward over a rise of 0.5, twice the run of the
                // windscreen, which makes the fastback. The cabin starts at z = 0.25 and the body
                // top ends at 2.25, leaving a bonnet 2.0 long.
                Cabin(b, g, 0.8f, 1.3f, -2.0f, 0.25f, -1.0f, -0.25f, 1.6f, 1.22f, paint);
                foreach (float s in stackalloc[] { -1f, 1f })
                {
                    // Each stripe covers 0.11 to 0.29 from the centre line, leaving 0.22 of paint
                    // between them, and ends at z = 2.25 with the body's top face.
                    b.AddBox(new Vector3(s * 0.2f, 0.81f, 1.3f), new Vector3(0.18f, 0.02f, 1.9f), accent); // stripes
                    b.AddBox(new Vector3(s * 0.2f, 1.315f, -0.62f), new Vector3(0.18f, 0.02f, 0.8f), accent);
                    // The body's half width at this height is about 0.893, so a strip from 0.885
                    // to 0.915 is sunk into the side and still stands out.
                    b.AddBox(new Vector3(s * 0.9f, 0.62f, 0f), new Vector3(0.03f, 0.04f, 3.6f), Chrome); // side trim
                }
                // Its top at 0.91 is above the stripes' 0.82, so the stripes run into the scoop
                // instead of over it.
                b.AddBox(new Vector3(0, 0.86f, 1.1f), new Vector3(0.5f, 0.1f, 0.7f), Trim); // scoop
                b.AddBox(new Vector3(0, 0.5f, 2.31f), new Vector3(1.1f, 0.22f, 0.04f), Chrome); // grille
                b.AddBox(new Vector3(0, 0.3f, 2.32f), new Vector3(1.6f, 0.12f, 0.08f), Chrome);
                b.AddBox(new Vector3(0, 0.3f, -2.32f), new Vector3(1.6f, 0.12f, 0.08f), Chrome);
                HeadLamps(b, lay, 0.74f, 0.56f, 2.3f, new Vector3(0.24f, 0.16f, 0.04f));
                TailLamps(b, lay, 0.6f, 0.62f, -2.3f, new Vector3(0.5f, 0.12f, 0.04f));
                Exhausts(b, lay, 0.36f, 0.22f, -2.34f);
                Mirrors(b, 0.96f, 0.88f, 0.3f, Chrome);
            },
        },
    };
}
