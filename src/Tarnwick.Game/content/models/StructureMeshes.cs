/*
 * Turns a Structure record into geometry appended to the caller's LowPoly. Build moves the
 * LowPoly's matrix to the structure's centre and yaw, picks a routine by kind and then restores
 * the matrix, so the routines can work in local space with the ground at y = 0 and fronts toward
 * +Z. Building composes most of the smaller helpers: openings, door frame, roof, eaves, corners
 * and coping. Some choices of colour or roof dressing derive from the centre and so stay fixed per
 * position, while rubble, crate angles and sandbags use the LowPoly's random sequence and depend
 * on the order of calls.
 */
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Models;

/// <summary>
/// The dressing of the valley's structures in one environment's style: walls, windows, doors, roofs
/// and parapets for buildings, crenellated compound walls, towers, ruins, sandbags and crates. Built
/// in world space into merged static meshes.
/// </summary>
public static class StructureMeshes
{
    /// <summary>How far foundations reach below the lowest corner, so sloped ground never shows a gap.</summary>
    public const float Footing = 1.2f;

    /// <summary>
    /// Appends one structure and leaves the matrix as it found it. A kind without a case adds
    /// nothing.
    /// </summary>
    public static void Build(LowPoly lp, in Structure s, EnvironmentStyle style)
    {
        var saved = lp.Matrix;
        var baseY = s.BaseHeight;
        // Center is a 2D ground position, so its Y becomes world Z. The order matters: turn about
        // the own centre, move into place, then apply whatever transform the caller had set.
        lp.Matrix = Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, s.Yaw, 0f)) * Matrix4x4.CreateTranslation(new Vector3(s.Center.X, baseY, s.Center.Y)) * saved;
        // From here on w is the full size along local X and d the full size along local Z.
        float w = s.HalfSize.X * 2f, d = s.HalfSize.Y * 2f;
        switch (s.Kind)
        {
            case StructureKind.House:
            case StructureKind.BigHouse:
            case StructureKind.Barracks:
            case StructureKind.Headquarters:
            case StructureKind.Shed:
            case StructureKind.Hut:
            case StructureKind.Barn:
                Building(lp, s, w, d, style);
                break;
            case StructureKind.Tower: Tower(lp, w, d, s.Height, style); break;
            case StructureKind.Ruin: Ruin(lp, w, d, s.Height, style); break;
            case StructureKind.Wall: Wall(lp, w, d, s.Height, style); break;
            case StructureKind.Sandbags:
                PropMeshes.SandbagRow(lp, new Vector3(-w * 0.5f, 0, 0), 0f, w, 3, style.Sandbag);
                // SandbagRow lays along X, so a footprint deeper than it is wide gets a further
                // row under a matrix turned by 90 degrees. That matrix is rebuilt from saved
                // instead of multiplied onto the current one, which would apply the centre offset
                // twice.
                if (d > w) { lp.Matrix = Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, s.Yaw + 90f, 0f)) * Matrix4x4.CreateTranslation(new Vector3(s.Center.X, baseY, s.Center.Y)) * saved; PropMeshes.SandbagRow(lp, new Vector3(-d * 0.5f, 0, 0), 0f, d, 3, style.Sandbag); }
                break;
            case StructureKind.Crates: Crates(lp, w, d, s.Height, style); break;
            case StructureKind.Well: Well(lp, w, s.Height, style); break;
            case StructureKind.Stall: Stall(lp, w, d, s.Height, style, s.Center); break;
            case StructureKind.LowWall: LowWall(lp, w, d, s.Height, style); break;
            case StructureKind.Car: Car(lp, w, d, style, s.Center); break;
            case StructureKind.Truck: Truck(lp, w, d, style); break;
            case StructureKind.Tent: Tent(lp, w, d, s.Height); break;
            case StructureKind.FuelTank: FuelTank(lp, w, s.Height); break;
            case StructureKind.Woodpile: Woodpile(lp, w, d, s.Height, style); break;
        }
        lp.Matrix = saved;
    }

    private static void Building(LowPoly lp, in Structure s, float w, float d, EnvironmentStyle st)
    {
        float h = s.Height;
        // Military buildings get the blended wall colour and go without the awning and rain
        // spouts. The roof shape is decided separately below, with a different set of kinds.
        bool military = s.Kind is StructureKind.Barracks or StructureKind.Headquarters or StructureKind.Shed;
        // The parity of a number made from the centre picks between the two house colours without
        // using up a random draw. A centre of (10.2, 4.5) gives 84.9, cut to 84, which is even and
        // so selects Wall.
        var wall = military ? Color.Lerp(st.CompoundWall, st.Wall, 0.4f) : (((int)(s.Center.X * 7 + s.Center.Y * 3) & 1) == 0 ? st.Wall : st.WallAlt);
        // Body down to the footing.
        lp.Box(new Vector3(0, (h - Footing) * 0.5f, 0), new Vector3(w, h + Footing, d), Quaternion.Identity, wall, st.Roof);
        // Plinth.
        lp.Box(new Vector3(0, 0.15f, 0), new Vector3(w + 0.12f, 0.5f, d + 0.12f), Quaternion.Identity, st.Trim);
        // Storey band.
        if (s.Storeys > 1)
            lp.Box(new Vector3(0, h / s.Storeys, 0), new Vector3(w + 0.1f, 0.18f, d + 0.1f), Quaternion.Identity, st.Trim);

        var windowCol = st.Window;
        // Door in the front (+Z) face, windows along every face, per storey.
        float storeyH = h / Math.Max(1, s.Storeys);
        // These sizes go to both Opening and DoorFrame, which must agree or the jambs would not
        // meet the door panel.
        float doorW = s.Kind == StructureKind.Barn ? 3.2f : 1.1f, doorH = s.Kind == StructureKind.Barn ? 3.4f : 2.1f;
        // The bottom of 0.05 is below Opening's 0.3 limit, so the door gets no window sill or
        // lintel; DoorFrame supplies the raised surround.
        Opening(lp, new Vector3(0, 0, d * 0.5f), 0f, doorW, doorH, 0.05f, st.Door, st.Trim);
        DoorFrame(lp, d * 0.5f, doorW, doorH, st, military);
        // A small awning over the door of flat-roofed houses.
        if (st.Roofs == RoofStyle.Flat && !military)
            lp.Box(new Vector3(0, 2.35f, d * 0.5f + 0.45f), new Vector3(1.9f, 0.1f, 0.9f), MathX.Euler(-8f, 0f, 0f), st.Trim, st.Trim * 1.15f);
        for (int storey = 0; storey < s.Storeys; storey++)
        {
            // Window centres sit at 45 % of each storey. With h = 6 and two storeys they are at
            // 1.35 and 4.35.
            float y = storey * storeyH + storeyH * 0.45f;
            WindowRow(lp, w, d, y, 0f, storey == 0, windowCol, st.Trim);
            // The side faces swap w and d, because their width is the building's depth and they
            // lie half of w from the centre. Only the ground-floor front row leaves room for the
            // door.
            WindowRow(lp, d, w, y, 90f, false, windowCol, st.Trim);
            WindowRow(lp, w, d, y, 180f, false, windowCol, st.Trim);
            WindowRow(lp, d, w, y, 270f, false, windowCol, st.Trim);
        }

        // Sheds are military in colour but can still have a gable roof; headquarters and barracks
        // keep the flat one in every style.
        bool gable = st.Roofs == RoofStyle.Gable && !(s.Kind is StructureKind.Headquarters or StructureKind.Barracks);
        if (gable)
        {
            // The ridge follows the longer side, or X when both are equal, so the roof spans the
            // shorter one. A house of 8 by 5 has its ridge along X and a rise of 5 × 0.38 = 1.9.
            bool alongX = w >= d;
            float span = alongX ? d : w, length = alongX ? w : d;
            float rise = span * 0.38f;
            // The added 0.6 makes the roof overhang the walls by 0.3 on each side. GableRoof uses
            // that 0.3 to set its gable triangles back onto the wall, and Eaves needs the same
            // sizes for its boards to meet the roof edge.
            GableRoof(lp, h, span + 0.6f, length + 0.6f, rise, alongX, st.Roof, wall);
            Eaves(lp, h, span + 0.6f, length + 0.6f, rise, alongX, st);
            Corners(lp, w, d, h, st);
            // Chimney.
            lp.Box(new Vector3(alongX ? w * 0.28f : span * 0.18f, h + rise * 0.6f, alongX ? d * 0.18f : d * 0.28f), new Vector3(0.6f, rise * 1.2f + 0.6f, 0.6f), Quaternion.Identity, st.Trim, st.Roof);
        }
        else
        {
            // Flat roof with a parapet and, on military buildings, a mast.
            float p = 0.35f;
            // The centre is moved in by 0.12, half the parapet's thickness of 0.24, so that its
            // outer face is flush with the wall. The other three sides do the same.
            lp.Box(new Vector3(0, h + p * 0.5f, d * 0.5f - 0.12f), new Vector3(w, p, 0.24f), Quaternion.Identity, wall, st.Trim);
            lp.Box(new Vector3(0, h + p * 0.5f, -d * 0.5f + 0.12f), new Vector3(w, p, 0.24f), Quaternion.Identity, wall, st.Trim);
            lp.Box(new Vector3(w * 0.5f - 0.12f, h + p * 0.5f, 0), new Vector3(0.24f, p, d), Quaternion.Identity, wall, st.Trim);
            lp.Box(new Vector3(-w * 0.5f + 0.12f, h + p * 0.5f, 0), new Vector3(0.24f, p, d), Quaternion.Identity, wall, st.Trim);
            // The coping starts at the top of the parapet, not at the roof deck; its spouts are
            // measured down from there.
            Coping(lp, w, d, h + p, st, military);
            if (s.Kind == StructureKind.Headquarters)
            {
                lp.Limb(new Vector3(w * 0.3f, h, -d * 0.2f), new Vector3(w * 0.3f, h + 6f, -d * 0.2f), 0.06f, 0.03f, 4, new Color(0.25f, 0.25f, 0.25f));
                lp.Box(new Vector3(-w * 0.25f, h + 0.5f, 0), new Vector3(1.4f, 1f, 1.2f), Quaternion.Identity, new Color(0.55f, 0.55f, 0.52f));
            }
            else if (st.Roofs == RoofStyle.Flat && s.Kind is StructureKind.House or StructureKind.BigHouse)
            {
                // A water tank or a small stair hut on the roof.
                if (((int)(s.Center.X + s.Center.Y) & 1) == 0)
                    lp.Cylinder(new Vector3(w * 0.25f, h, -d * 0.2f), 0.5f, 0.5f, 0.9f, 8, new Color(0.35f, 0.36f, 0.38f));
                else
                    lp.Box(new Vector3(-w * 0.22f, h + 0.9f, -d * 0.15f), new Vector3(1.8f, 1.8f, 1.8f), Quaternion.Identity, wall, st.Roof);
            }
        }
    }

    private static void WindowRow(LowPoly lp, float faceWidth, float depth, float y, float faceYaw, bool leaveDoor, Color col, Color frame)
    {
        // Allows one window per full 3.2 of face, and at least one on narrow faces. They are
        // spread evenly: a face of 8 gets two, at x = -2 and 2.
        int n = Math.Max(1, (int)(faceWidth / 3.2f));
        float spacing = faceWidth / n;
        for (int i = 0; i < n; i++)
        {
            float x = -faceWidth * 0.5f + spacing * (i + 0.5f);
            // Drops windows whose centre is within 1.4 of the door's axis. A front of 10 has
            // centres at -3.33, 0 and 3.33 and loses the middle one.
            if (leaveDoor && MathF.Abs(x) < 1.4f) continue;
            var rot = MathX.Euler(0f, faceYaw, 0f);
            // The spot is worked out as if on the +Z face and then turned about the building's
            // centre onto the wanted one.
            var pos = Vector3.Transform(new Vector3(x, y, depth * 0.5f), rot);
            // Opening expects a point at ground level plus a bottom height, so y is removed from
            // the position and passed as y - 0.55, half the window's height of 1.1 below its
            // centre.
            Opening(lp, new Vector3(pos.X, 0, pos.Z), faceYaw, 0.9f, 1.1f, y - 0.55f, col, frame);
        }
    }

    /// <summary>A dark (or lit) panel on a wall face, a window or a door, set in a frame with a sill.</summary>
    private static void Opening(LowPoly lp, Vector3 faceCenterAtGround, float faceYaw, float width, float height, float bottom, Color col, Color? frame = null)
    {
        var rot = MathX.Euler(0f, faceYaw, 0f);
        // n points out of the wall and r along it, so the same offsets work for a face at any yaw.
        var n = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        void Panel(float off, float w, float h, float b, Color c)
        {
            var at = faceCenterAtGround + n * off;
            var bl = at + new Vector3(0, b, 0) - r * w * 0.5f;
            var br = at + new Vector3(0, b, 0) + r * w * 0.5f;
            var tl = bl + new Vector3(0, h, 0);
            var tr = br + new Vector3(0, h, 0);
            // Seen from outside (looking along −n): clockwise is bl, tl, tr, br.
            lp.Quad(br, tr, tl, bl, c);
        }
        var f = frame ?? new Color(0.3f, 0.24f, 0.18f);
        // The frame is one larger panel behind the coloured one, showing 0.1 on each side. The
        // distances of 0.03 and 0.05 from the wall keep wall, frame and panel from sharing a
        // plane, which would make them flicker.
        Panel(0.03f, width + 0.2f, height + 0.2f, bottom - 0.1f, f);
        Panel(0.05f, width, height, bottom, col);
        // Only openings set clear of the ground get a sill and lintel, which tells windows from
        // doors without a separate flag.
        if (bottom > 0.3f)
        {
            // Sill and lintel.
            var sill = faceCenterAtGround + n * 0.1f + new Vector3(0, bottom - 0.1f, 0);
            lp.Box(sill, new Vector3(width + 0.3f, 0.08f, 0.18f), rot, f * 1.1f);
            var lintel = faceCenterAtGround + n * 0.07f + new Vector3(0, bottom + height + 0.14f, 0);
            lp.Box(lintel, new Vector3(width + 0.42f, 0.14f, 0.14f), rot, f * 0.92f, f * 1.12f);
        }
    }

    /// <summary>A raised frame round the front door (jambs and a lintel standing off the wall) and a step before it.</summary>
    private static void DoorFrame(LowPoly lp, float front, float width, float height, EnvironmentStyle st, bool military)
    {
        var frame = st.Trim * (military ? 0.9f : 1.05f);
        // Sets the fourth component back to 1, so that scaling the trim colour cannot alter it.
        // Coping and Corners do the same after blending.
        frame = new Color(frame.R, frame.G, frame.B, 1f);
        float jamb = 0.16f;
        // The jamb's centre lies half its own width beyond the door's edge, so its inner side
        // meets the panel exactly: for a door 1.1 wide, the edge is at 0.55 and the centre at
        // 0.63.
        lp.Box(new Vector3(-width * 0.5f - jamb * 0.5f, height * 0.5f + 0.05f, front + 0.07f), new Vector3(jamb, height + 0.1f, 0.14f), Quaternion.Identity, frame);
        lp.Box(new Vector3(width * 0.5f + jamb * 0.5f, height * 0.5f + 0.05f, front + 0.07f), new Vector3(jamb, height + 0.1f, 0.14f), Quaternion.Identity, frame);
        lp.Box(new Vector3(0f, height + 0.2f, front + 0.09f), new Vector3(width + jamb * 2f + 0.24f, 0.22f, 0.18f), Quaternion.Identity, frame * 0.92f, frame * 1.1f);
        var step = Color.Lerp(st.Trim, st.CompoundWall, 0.6f);
        // The step reaches from 0.07 to 0.57 in front of the wall, starting just beyond the
        // plinth, which stands out 0.06. Its top is at 0.08.
        lp.Box(new Vector3(0f, -0.02f, front + 0.32f), new Vector3(width + 0.6f, 0.2f, 0.5f), Quaternion.Identity, step * 0.9f, step);
    }

    /// <summary>A cap along the top of a flat roof's parapet and, on houses, two rain spouts out of its front.</summary>
    private static void Coping(LowPoly lp, float w, float d, float top, EnvironmentStyle st, bool military)
    {
        var cap = Color.Lerp(st.Trim, st.Wall, 0.55f);
        cap = new Color(cap.R, cap.G, cap.B, 1f);
        // At 0.34 wide over a parapet of 0.24, the cap hangs over by 0.05 on both the outer and
        // the inner side.
        lp.Box(new Vector3(0, top + 0.04f, d * 0.5f - 0.12f), new Vector3(w + 0.12f, 0.08f, 0.34f), Quaternion.Identity, cap * 0.9f, cap);
        lp.Box(new Vector3(0, top + 0.04f, -d * 0.5f + 0.12f), new Vector3(w + 0.12f, 0.08f, 0.34f), Quaternion.Identity, cap * 0.9f, cap);
        lp.Box(new Vector3(w * 0.5f - 0.12f, top + 0.04f, 0), new Vector3(0.34f, 0.08f, d + 0.12f), Quaternion.Identity, cap * 0.9f, cap);
        lp.Box(new Vector3(-w * 0.5f + 0.12f, top + 0.04f, 0), new Vector3(0.34f, 0.08f, d + 0.12f), Quaternion.Identity, cap * 0.9f, cap);
        // Must stay after the four caps, which military buildings also get, and before the spouts,
        // which they do not.
        if (military) return;
        // The spouts sit 0.45 below the parapet's top; with Building's parapet of 0.35 that is 0.1
        // under the roof deck. They stick out 0.5 from the front wall.
        foreach (float x in new[] { -w * 0.3f, w * 0.3f })
            lp.Box(new Vector3(x, top - 0.45f, d * 0.5f + 0.25f), new Vector3(0.14f, 0.12f, 0.5f), Quaternion.Identity, st.Trim * 0.8f, st.Trim);
    }

    /// <summary>Fascia boards under both eaves, barge boards up the gable ends and, in snow, a white lip on the eaves.</summary>
    private static void Eaves(LowPoly lp, float eave, float span, float length, float rise, bool alongX, EnvironmentStyle st)
    {
        float hs = span * 0.5f, hl = length * 0.5f;
        // Swaps the axes when the ridge runs along X, so the boards are written once in terms of
        // across and along. It must map the same way as P in GableRoof, or boards and roof would
        // part.
        Vector3 P(float across, float y, float along) => alongX ? new Vector3(along, y, across) : new Vector3(across, y, along);
        var board = st.Trim;
        var size = alongX ? new Vector3(length + 0.1f, 0.2f, 0.1f) : new Vector3(0.1f, 0.2f, length + 0.1f);
        lp.Box(P(-hs - 0.02f, eave - 0.15f, 0f), size, Quaternion.Identity, board);
        lp.Box(P(hs + 0.02f, eave - 0.15f, 0f), size, Quaternion.Identity, board);
        // The sloping boards stand 0.03 outside the roof's ends so that they do not lie in the
        // plane of its edge.
        foreach (float end in new[] { -hl - 0.03f, hl + 0.03f })
        {
            lp.Limb(P(-hs, eave - 0.08f, end), P(0f, eave + rise + 0.04f, end), 0.09f, 0.09f, 4, board);
            lp.Limb(P(hs, eave - 0.08f, end), P(0f, eave + rise + 0.04f, end), 0.09f, 0.09f, 4, board);
        }
        // The white strips rest on the eave line, pulled in by 0.1, and are slightly longer than
        // the boards below them.
        if (st.Snowing)
        {
            var snow = alongX ? new Vector3(length + 0.2f, 0.14f, 0.3f) : new Vector3(0.3f, 0.14f, length + 0.2f);
            lp.Box(P(-hs + 0.1f, eave + 0.04f, 0f), snow, Quaternion.Identity, st.SnowCap);
            lp.Box(P(hs - 0.1f, eave + 0.04f, 0f), snow, Quaternion.Identity, st.SnowCap);
        }
    }

    /// <summary>Corner posts (timber in snow, stone quoins elsewhere) up the walls of a pitched-roof house.</summary>
    private static void Corners(LowPoly lp, float w, float d, float h, EnvironmentStyle st)
    {
        var post = st.Snowing ? st.Trim : Color.Lerp(st.Wall, st.CompoundWall, 0.6f);
        post = new Color(post.R, post.G, post.B, 1f);
        float t = st.Snowing ? 0.26f : 0.22f;
        // The offsets put the outer faces of a post 0.06 beyond the wall whatever its thickness:
        // for t = 0.26 the centre is 0.07 inside the wall line and half of t reaches 0.06 past it.
        // Posts run from 0.2 above the ground up to h.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            lp.Box(new Vector3(x * (w * 0.5f + 0.02f - t * 0.5f + 0.04f), h * 0.5f + 0.1f, z * (d * 0.5f + 0.02f - t * 0.5f + 0.04f)), new Vector3(t, h - 0.2f, t), Quaternion.Identity, post);
    }

    private static void GableRoof(LowPoly lp, float eave, float span, float length, float rise, bool alongX, Color roof, Color gableWall)
    {
        float hs = span * 0.5f, hl = length * 0.5f;
        // Exchanging X and Z mirrors the shape and so reverses the turning order of its corners.
        // Drawing the roof and gables from both sides keeps them visible for either ridge
        // direction.
        Vector3 P(float across, float y, float along) => alongX ? new Vector3(along, y, across) : new Vector3(across, y, along);
        // Starts the slopes slightly below the top of the wall, so no slit shows between wall and
        // roof.
        float y0 = eave - 0.05f;
        float y1 = eave + rise;
        var a0 = P(-hs, y0, -hl); var a1 = P(-hs, y0, hl);
        var r0 = P(0, y1, -hl); var r1 = P(0, y1, hl);
        var b0 = P(hs, y0, -hl); var b1 = P(hs, y0, hl);
        // Two slopes, both faces so the overhang reads from below.
        TwoSidedQuad(lp, a0, r0, r1, a1, roof);
        // The second slope is a little darker, so the two sides of the roof can be told apart.
        TwoSidedQuad(lp, b1, r1, r0, b0, roof * 0.9f);
        // Gable ends.
        var g0a = P(-hs + 0.3f, y0, -hl + 0.3f); var g0b = P(hs - 0.3f, y0, -hl + 0.3f); var g0t = P(0, y1 - 0.1f, -hl + 0.3f);
        // Moved in by 0.3 from the roof's edge, the gable triangles stand over the walls. Their
        // tips stay 0.1 under the ridge so that they do not poke through.
        var g1a = P(-hs + 0.3f, y0, hl - 0.3f); var g1b = P(hs - 0.3f, y0, hl - 0.3f); var g1t = P(0, y1 - 0.1f, hl - 0.3f);
        lp.TwoSidedTri(g0a, g0t, g0b, gableWall);
        lp.TwoSidedTri(g1a, g1t, g1b, gableWall);
    }

    private static void TwoSidedQuad(LowPoly lp, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        lp.Quad(a, b, c, d, col);
        // The reversed corner order faces the other way, and the darker colour makes the underside
        // look shaded.
        lp.Quad(d, c, b, a, col * 0.8f);
    }

    private static void Tower(LowPoly lp, float w, float d, float h, EnvironmentStyle st)
    {
        var wood = st.Trim;
        float hw = w * 0.5f - 0.15f, hd = d * 0.5f - 0.15f;
        // h is the top of the posts, where the roof begins, and the deck hangs 2.2 below it. A
        // tower of h = 6 has its deck at 3.8.
        float deck = h - 2.2f;
        foreach (var (x, z) in new[] { (-hw, -hd), (hw, -hd), (-hw, hd), (hw, hd) })
        {
            // The feet stand 15 % further out than the tops, so the legs splay, and they start at
            // the footing depth to reach sloping ground.
            lp.Limb(new Vector3(x * 1.15f, -Footing, z * 1.15f), new Vector3(x, h, z), 0.14f, 0.12f, 4, wood);
        }
        lp.Box(new Vector3(0, deck, 0), new Vector3(w + 0.4f, 0.25f, d + 0.4f), Quaternion.Identity, wood);
        // Sandbagged rail.
        lp.Box(new Vector3(0, deck + 0.55f, d * 0.5f + 0.1f), new Vector3(w + 0.4f, 0.85f, 0.2f), Quaternion.Identity, st.Sandbag);
        // Each rail is 0.85 high around deck + 0.55, so it begins at deck + 0.125, exactly the
        // upper face of the deck board. Its outer side ends at the deck's edge, 0.2 beyond the
        // footprint.
        lp.Box(new Vector3(0, deck + 0.55f, -d * 0.5f - 0.1f), new Vector3(w + 0.4f, 0.85f, 0.2f), Quaternion.Identity, st.Sandbag);
        lp.Box(new Vector3(w * 0.5f + 0.1f, deck + 0.55f, 0), new Vector3(0.2f, 0.85f, d + 0.4f), Quaternion.Identity, st.Sandbag);
        lp.Box(new Vector3(-w * 0.5f - 0.1f, deck + 0.55f, 0), new Vector3(0.2f, 0.85f, d + 0.4f), Quaternion.Identity, st.Sandbag);
        // Roof.
        lp.Cylinder(new Vector3(0, h, 0), w * 0.85f, 0f, 1.1f, 4, st.Roof, MathF.PI / 4f);
        // A nearly flat cone closes the roof from below. Its radius, side count and twist must
        // match the roof above for the edges to meet.
        lp.Cylinder(new Vector3(0, h - 0.01f, 0), 0.1f, w * 0.85f, 0.01f, 4, st.Trim, MathF.PI / 4f);
    }

    private static void Ruin(LowPoly lp, float w, float d, float h, EnvironmentStyle st)
    {
        var c = st.WallAlt;
        // The walls break off at different heights: the front at h, the left side at 1.4 h and the
        // partial back at 0.5 h, while the right side is open. With h = 2.5 these are 2.5, 3.5 and
        // 1.25.
        lp.Box(new Vector3(0, (h - Footing) * 0.5f, d * 0.5f - 0.2f), new Vector3(w, h + Footing, 0.4f), Quaternion.Identity, c);
        lp.Box(new Vector3(-w * 0.5f + 0.2f, (h * 1.4f - Footing) * 0.5f, 0), new Vector3(0.4f, h * 1.4f + Footing, d), Quaternion.Identity, c);
        lp.Box(new Vector3(w * 0.2f, (h * 0.5f - Footing) * 0.5f, -d * 0.5f + 0.2f), new Vector3(w * 0.6f, h * 0.5f + Footing, 0.4f), Quaternion.Identity, c);
        // Rubble stays within 40 % of the size on either side of the centre, which keeps most of
        // it inside the walls.
        for (int i = 0; i < 7; i++)
            lp.Blob(new Vector3(lp.Range(-w * 0.4f, w * 0.4f), 0.15f, lp.Range(-d * 0.4f, d * 0.4f)), new Vector3(0.5f, 0.3f, 0.4f) * lp.Range(0.6f, 1.3f), 0.3f, c * 0.9f);
    }

    private static void Wall(LowPoly lp, float thickness, float length, float h, EnvironmentStyle st)
    {
        var c = st.CompoundWall;
        // The wall runs along local Z. A centre at (h - Footing) / 2 with a height of h + Footing
        // spans from the footing to h exactly: h = 3 gives centre 0.9 and height 4.2, thus -1.2 to
        // 3. Other solid structures here use the same sum.
        lp.Box(new Vector3(0, (h - Footing) * 0.5f, 0), new Vector3(thickness, h + Footing, length), Quaternion.Identity, c, c * 1.05f);
        // Coping and pillars every 6 m.
        lp.Box(new Vector3(0, h + 0.08f, 0), new Vector3(thickness + 0.14f, 0.16f, length), Quaternion.Identity, c * 0.85f);
        // Counts the gaps between pillars, so the loop places one pillar more. A length of 20
        // gives 3 gaps and pillars at -10, -3.33, 3.33 and 10. The minimum of one prevents a
        // division by zero and gives short walls a pillar at both ends.
        int pillars = Math.Max(1, (int)(length / 6f));
        for (int i = 0; i <= pillars; i++)
        {
            float z = -length * 0.5f + length * i / pillars;
            lp.Box(new Vector3(0, (h + 0.3f - Footing) * 0.5f, z), new Vector3(thickness + 0.3f, h + 0.3f + Footing, 0.6f), Quaternion.Identity, c * 0.92f, c);
        }
    }

    private static void Crates(LowPoly lp, float w, float d, float h, EnvironmentStyle st)
    {
        // Crates are cubes of at most 1.2, shrunk to fit the smaller side of the footprint. A
        // footprint of 2.5 by 1 gives cubes of 1, two along X and one along Z.
        float s = MathF.Min(1.2f, MathF.Min(w, d));
        int nx = Math.Max(1, (int)(w / s)), nz = Math.Max(1, (int)(d / s));
        for (int i = 0; i < nx; i++)
        for (int j = 0; j < nz; j++)
        {
            // The grid is packed from the corner at -X and -Z, so any space left over lies at the
            // opposite sides. The size factor of 0.96 leaves narrow gaps between crates.
            var p = new Vector3(-w * 0.5f + s * (i + 0.5f), s * 0.5f, -d * 0.5f + s * (j + 0.5f));
            lp.Box(p, new Vector3(s * 0.96f, s * 0.96f, s * 0.96f), MathX.Euler(0f, lp.Range(-6f, 6f), 0f), st.Crate, st.Crate * 1.1f);
        }
        // One smaller crate rests on the first grid cell, which always exists. Its underside is at
        // 1.45 s - 0.45 s = s, just above the crate below.
        lp.Box(new Vector3(-w * 0.5f + s * 0.5f, s * 1.45f, -d * 0.5f + s * 0.5f), new Vector3(s * 0.9f, s * 0.9f, s * 0.9f), MathX.Euler(0f, 20f, 0f), st.Crate * 0.9f);
    }

    /// <summary>
    /// These colours do not come from the environment style, so vehicles, tents and tanks look
    /// alike everywhere.
    /// </summary>
    private static readonly Color Metal = new(0.22f, 0.23f, 0.24f);
    private static readonly Color Tyre = new(0.1f, 0.1f, 0.1f);
    private static readonly Color Canvas = new(0.36f, 0.38f, 0.26f);

    private static void Well(LowPoly lp, float w, float h, EnvironmentStyle st)
    {
        float r = w * 0.45f;
        // The shaft starts half a footing below ground and its height is extended by the same
        // amount, so the top still ends at h.
        lp.Cylinder(new Vector3(0, -Footing * 0.5f, 0), r, r, h + Footing * 0.5f, 9, st.CompoundWall, capTop: false);
        lp.Cylinder(new Vector3(0, h - 0.02f, 0), r * 0.8f, r * 0.8f, 0.03f, 9, new Color(0.06f, 0.07f, 0.08f));
        lp.Cylinder(new Vector3(0, h, 0), r * 1.05f, r * 1.0f, 0.12f, 9, st.CompoundWall * 0.85f);
        lp.Limb(new Vector3(-r, h, 0), new Vector3(-r, h + 1.5f, 0), 0.07f, 0.07f, 4, st.Trim);
        lp.Limb(new Vector3(r, h, 0), new Vector3(r, h + 1.5f, 0), 0.07f, 0.07f, 4, st.Trim);
        lp.Limb(new Vector3(-r, h + 1.3f, 0), new Vector3(r, h + 1.3f, 0), 0.06f, 0.06f, 5, st.Trim);
        lp.Cylinder(new Vector3(0, h + 1.5f, 0), r * 1.3f, 0f, 0.7f, 4, st.Roof, MathF.PI / 4f);
    }

    private static void Stall(LowPoly lp, float w, float d, float h, EnvironmentStyle st, Vector2 seed)
    {
        float hw = w * 0.5f, hd = d * 0.5f;
        // The back posts are 0.8 h high and the front ones h, matching the awning's corners below,
        // so the cloth slopes down toward the back.
        foreach (var (x, z, ph) in new[] { (-hw, -hd, h * 0.8f), (hw, -hd, h * 0.8f), (-hw, hd, h), (hw, hd, h) })
            lp.Limb(new Vector3(x, -0.2f, z), new Vector3(x, ph, z), 0.05f, 0.05f, 4, st.Trim);
        // The table top is at 0.9 whatever h is. The goods are placed at a fixed height of 1.0 and
        // have to move along with it.
        lp.Box(new Vector3(0, 0.45f, 0), new Vector3(w * 0.9f, 0.9f, d * 0.6f), Quaternion.Identity, st.Trim * 1.2f, st.Crate);
        Color[] awnings = { new(0.62f, 0.18f, 0.14f), new(0.2f, 0.36f, 0.55f), new(0.78f, 0.62f, 0.2f) };
        // The cast binds before the remainder, and Abs comes first, so the index cannot be
        // negative. A centre of (-4.5, 12.2) gives 7.7, cut to 7, and 7 % 3 picks index 1.
        var awning = awnings[(int)MathF.Abs(seed.X + seed.Y) % awnings.Length];
        var a = new Vector3(-hw - 0.2f, h * 0.8f, -hd - 0.3f); var b = new Vector3(-hw - 0.2f, h + 0.05f, hd + 0.2f);
        var c = new Vector3(hw + 0.2f, h + 0.05f, hd + 0.2f); var e = new Vector3(hw + 0.2f, h * 0.8f, -hd - 0.3f);
        lp.Quad(a, b, c, e, awning);
        // The same corners in reverse give the cloth its other side in a darker shade.
        lp.Quad(e, c, b, a, awning * 0.75f);
        // Goods on the table.
        for (int i = 0; i < 4; i++)
            lp.Blob(new Vector3(-hw * 0.6f + i * hw * 0.4f, 1.0f, 0f), new Vector3(0.22f, 0.16f, 0.22f), 0.2f, i % 2 == 0 ? new Color(0.75f, 0.45f, 0.15f) : new Color(0.45f, 0.55f, 0.2f));
    }

    private static void LowWall(LowPoly lp, float w, float d, float h, EnvironmentStyle st)
    {
        var c = Color.Lerp(st.CompoundWall, st.WallAlt, 0.5f);
        lp.Box(new Vector3(0, (h - Footing) * 0.5f, 0), new Vector3(w, h + Footing, d), Quaternion.Identity, c, c * 1.08f);
        lp.Box(new Vector3(0, h + 0.06f, 0), new Vector3(w + 0.08f, 0.12f, d + 0.12f), Quaternion.Identity, c * 0.85f);
    }

    private static void Wheels(LowPoly lp, float halfTrack, float[] axles, float radius)
    {
        foreach (var z in axles)
        {
            // The axle is as high as the wheel's radius, so the tyre just touches y = 0. Each
            // wheel is 0.24 wide, centred on halfTrack.
            lp.Limb(new Vector3(-halfTrack - 0.12f, radius, z), new Vector3(-halfTrack + 0.12f, radius, z), radius, radius, 8, Tyre);
            lp.Limb(new Vector3(halfTrack - 0.12f, radius, z), new Vector3(halfTrack + 0.12f, radius, z), radius, radius, 8, Tyre);
        }
    }

    private static void Car(LowPoly lp, float w, float l, EnvironmentStyle st, Vector2 seed)
    {
        Color[] paints = { new(0.42f, 0.16f, 0.12f), new(0.55f, 0.55f, 0.52f), new(0.2f, 0.3f, 0.42f) };
        // Chooses the paint by position as Stall does its awning, but weights X by 3, then mixes
        // in 35 % brown.
        var paint = Color.Lerp(paints[(int)MathF.Abs(seed.X * 3 + seed.Y) % paints.Length], new Color(0.3f, 0.24f, 0.2f), 0.35f); // weathered
        Wheels(lp, w * 0.45f, new[] { -l * 0.32f, l * 0.32f }, 0.33f);
        lp.Box(new Vector3(0, 0.62f, 0), new Vector3(w, 0.62f, l), Quaternion.Identity, paint);
        // The glass box that follows is wider than this cabin (0.88 against 0.86 of w) but shorter
        // (0.44 against 0.48 of l), so the dark glass shows on the flanks only.
        lp.Box(new Vector3(0, 1.18f, -l * 0.06f), new Vector3(w * 0.86f, 0.52f, l * 0.48f), Quaternion.Identity, paint * 0.95f, paint);
        // Windows.
        lp.Box(new Vector3(0, 1.2f, -l * 0.06f), new Vector3(w * 0.88f, 0.34f, l * 0.44f), Quaternion.Identity, new Color(0.08f, 0.1f, 0.12f), paint);
        lp.Box(new Vector3(0, 0.62f, l * 0.5f), new Vector3(w * 0.8f, 0.2f, 0.06f), Quaternion.Identity, Metal);
    }

    private static void Truck(LowPoly lp, float w, float l, EnvironmentStyle st)
    {
        var olive = new Color(0.3f, 0.34f, 0.22f);
        // Two axles sit toward the rear under the bed and one at the front under the cab.
        Wheels(lp, w * 0.45f, new[] { -l * 0.32f, -l * 0.12f, l * 0.33f }, 0.48f);
        lp.Box(new Vector3(0, 0.85f, 0), new Vector3(w * 0.9f, 0.3f, l), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0, 1.45f, l * 0.36f), new Vector3(w, 1.1f, l * 0.26f), Quaternion.Identity, olive);
        // Centred on the cab's front face, which lies at 0.36 l + 0.13 l = 0.49 l, so half its
        // thickness stands out as a windscreen. Moving the cab means moving this too.
        lp.Box(new Vector3(0, 1.65f, l * 0.49f), new Vector3(w * 0.9f, 0.45f, 0.04f), Quaternion.Identity, new Color(0.08f, 0.1f, 0.12f));
        lp.Box(new Vector3(0, 1.25f, -l * 0.14f), new Vector3(w, 0.5f, l * 0.68f), Quaternion.Identity, olive * 0.9f);
        // Canvas cover over the bed.
        var h0 = 1.5f; var h1 = 2.8f; float hw = w * 0.5f; float z0 = -l * 0.48f, z1 = l * 0.2f;
        // The cover spans the same length as the bed, -0.48 l to 0.2 l. Lowered by 0.2, it reaches
        // from 1.3 to 2.6 and so dips into the bed, whose top is at 1.5; being slightly narrower,
        // it stays within the sides.
        lp.Box(new Vector3(0, (h0 + h1) * 0.5f - 0.2f, (z0 + z1) * 0.5f), new Vector3(w * 0.98f, h1 - h0, z1 - z0), Quaternion.Identity, Canvas, Canvas * 1.1f);
        _ = hw;
    }

    private static void Tent(LowPoly lp, float w, float d, float h)
    {
        float hw = w * 0.5f, hd = d * 0.5f;
        var a0 = new Vector3(-hw, 0f, -hd); var a1 = new Vector3(-hw, 0f, hd);
        var r0 = new Vector3(0f, h, -hd); var r1 = new Vector3(0f, h, hd);
        var b0 = new Vector3(hw, 0f, -hd); var b1 = new Vector3(hw, 0f, hd);
        lp.Quad(a0, r0, r1, a1, Canvas);
        lp.Quad(b1, r1, r0, b0, Canvas * 0.88f);
        lp.Tri(a0, b0, r0, Canvas * 0.8f);
        // The two ends list their corners in opposite turning order because they face opposite
        // ways. The door flap stands 0.02 in front of this one to avoid flicker.
        lp.Tri(a1, r1, b1, Canvas * 0.95f);
        // A dark door flap.
        lp.Tri(new Vector3(-0.5f, 0.01f, hd + 0.02f), new Vector3(0f, h * 0.7f, hd + 0.02f), new Vector3(0.5f, 0.01f, hd + 0.02f), new Color(0.1f, 0.11f, 0.08f));
    }

    private static void FuelTank(LowPoly lp, float w, float h)
    {
        // The smaller limit wins, and 0.4 h leaves at least 0.2 h free under the tank. With w = 3
        // and h = 2.5, r is 1: the axis lies at 1.5, the top at 2.5 and the underside at 0.5.
        float r = MathF.Min(w * 0.45f, h * 0.4f);
        var paint = new Color(0.34f, 0.38f, 0.3f);
        lp.Limb(new Vector3(0, h - r, -w * 0.5f), new Vector3(0, h - r, w * 0.5f), r, r, 10, paint);
        // The extra 0.3 of height sinks the support 0.15 into the ground and 0.15 into the tank,
        // since a flat top would touch the round underside only along a line.
        lp.Box(new Vector3(0, (h - 2f * r) * 0.5f, -w * 0.3f), new Vector3(r * 1.6f, h - 2f * r + 0.3f, 0.3f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0, (h - 2f * r) * 0.5f, w * 0.3f), new Vector3(r * 1.6f, h - 2f * r + 0.3f, 0.3f), Quaternion.Identity, Metal);
    }

    private static void Woodpile(LowPoly lp, float w, float d, float h, EnvironmentStyle st)
    {
        float r = 0.16f;
        int rows = Math.Max(1, (int)(h / (2f * r)));
        for (int row = 0; row < rows; row++)
        {
            // Each row has one log fewer than the one below, but never less than one. With d = 2
            // the rows hold 6, 5 and 4 logs.
            int n = Math.Max(1, (int)(d / (2f * r)) - row);
            for (int i = 0; i < n; i++)
            {
                // Every row is shifted by one radius, so its logs lie over the gaps of the row
                // beneath.
                float z = -d * 0.5f + r + i * 2f * r + row * r;
                // Rows rise by 1.7 r, a little less than the 1.73 r at which round logs resting in
                // the gaps just touch, so the pile shows no slits.
                float y = r + row * 1.7f * r;
                lp.Limb(new Vector3(-w * 0.5f, y, z), new Vector3(w * 0.5f, y, z), r, r, 6, i % 2 == 0 ? st.Bark : st.Bark * 1.15f);
            }
        }
    }
}
