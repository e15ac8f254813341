/*
 * Draws a hero from its look and a pose, either as a whole figure or as a framed portrait. Both
 * entry points make a canvas and a brush and hand them to one shared routine, which asks the
 * skeleton for the joints and paints cape, limbs, torso, head and weapon from back to front.
 * Joints and offsets are in the figure's standing frame; the brush alone applies tip, scale,
 * shift, flash and clip, so the part painters need not know about them. There is no depth test:
 * moving a call changes what covers what.
 */
using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// Paints a hero's portrait (128 × 128) and its figure (128 × 192) in any posture. The figure faces left, stands on
/// the frame's floor, wears its type's colour at the belt and its rarity's colour in the gem, trim and (from the third
/// rarity) a cape, and carries a weapon of its type.
/// </summary>
internal static class HeroPainter
{
    /// <summary>
    /// The pivot of the brush in both pictures: tipping and scaling leave this point where it is,
    /// and only the shift moves it.
    /// </summary>
    private static readonly Vector2 Feet = new(64f, 178f);

    /// <summary>The portrait: head and shoulders of the standing figure on the type's colour, framed in the rarity's colour, with a type badge.</summary>
    public static Canvas Thumb(HeroLook hero)
    {
        var canvas = new Canvas(128, 128);
        var background = Shape.Box(0, 0, 128, 128, 16);
        var type = Palette.Type(hero.Type);
        // The colour runs from the lighter tone at the top to the darker one at the bottom, with
        // p.Y / 128 as the share of the darker.
        canvas.Fill(background, p => type.Lighter(0.25f).Mix(type.Darker(0.45f), p.Y / 128f));
        // A white glow laid over the gradient, strongest at (64, 50) with alpha 0.3 and gone 64
        // pixels away; at 32 pixels its alpha is 0.15.
        canvas.Fill(background, p => new Rgba(1f, 1f, 1f, 0.3f * Math.Clamp(1f - (Vector2.Distance(p, new Vector2(64, 50)) / 64f), 0f, 1f)));

        const float zoom = 1.55f;
        var head = Skeleton.Of(hero, new HeroPose()).Head;
        // Solves the brush's mapping for the shift that puts the head at (66, 52). A head 100
        // pixels straight above the feet lands 155 above them at this zoom, so the shift is (2,
        // 29) and the head ends at 178 + 29 - 155 = 52.
        var shift = new Vector2(66f, 52f) - Feet - (zoom * (head - Feet));
        // The clip is in canvas pixels and is not zoomed; it keeps the enlarged body out of the
        // frame's band and the transparent rounded corners. This pose differs from the measured
        // one only in its arms, so the head stays centred as long as arm angles do not move it.
        Paint(new FigureBrush(canvas, Feet, shift, 0f, zoom, 0f, Shape.Box(6, 6, 122, 122, 11)), hero, new HeroPose { FrontArm = 20, BackArm = -10 });

        canvas.Fill(Shape.Frame(0, 0, 128, 128, 16, 6), Palette.Rarity(hero.Rarity));
        canvas.Fill(Shape.Frame(6, 6, 122, 122, 11, 1.5f), Palette.Ink.WithAlpha(0.5f));
        // The badge follows the frame because its disc reaches to 123, past the frame's inner edge
        // at 122.
        canvas.Fill(Shape.Disc(106, 106, 17), Palette.Ink);
        canvas.Fill(Shape.Ring(106, 106, 16, 2.5f), Palette.Rarity(hero.Rarity));
        TypeGlyph.Draw(canvas, hero.Type, 106, 106, 10);
        return canvas;
    }

    /// <summary>The figure in one posture.</summary>
    public static Canvas Figure(HeroLook hero, HeroPose pose)
    {
        var canvas = new Canvas(128, 192);
        // A negative vertical shift raises the figure, so only that counts as lift; a downward
        // shift gives zero.
        var lift = MathF.Max(0f, -pose.Shift.Y);
        // The shadow is painted straight on the canvas, so it stays flat on the floor and follows
        // only the sideways shift. It shrinks with lift and widens with tip: a lift of 14 gives a
        // half width of 21.6, while a lift of 12 with a tip of 86 gives 35.7.
        canvas.Fill(Shape.Ellipse(64 + pose.Shift.X, 182, 30 - (lift * 0.6f) + (pose.Tip * 0.15f), 6), Palette.Ink.WithAlpha(0.3f));
        Paint(new FigureBrush(canvas, Feet, pose.Shift, pose.Tip, pose.Scale, pose.Flash), hero, pose);
        return canvas;
    }

    /// <summary>
    /// Paints the whole figure through the brush, far parts first. The pose is used here for the
    /// joints, the cape's sway and the face; its tip, scale, shift and flash must already be in the
    /// brush.
    /// </summary>
    private static void Paint(FigureBrush brush, HeroLook hero, HeroPose pose)
    {
        var s = Skeleton.Of(hero, pose);
        var rarity = Palette.Rarity(hero.Rarity);
        var trousers = hero.Cloth.Darker(0.5f);
        // Lighter than plain ink, so that the ink outline still shows around the boots.
        var boots = Palette.Ink.Lighter(0.22f);
        var sleeve = hero.Cloth.Darker(0.12f);

        if (hero.Rarity >= 3)
        {
            var cape = rarity.Mix(hero.Cloth, 0.45f).Darker(0.25f);
            // Leaning forward pushes the cape's lower corners further out behind, and leaning back
            // draws them in: a lean of 12 gives 9.6, one of -14 gives 1.8.
            var sway = 6f + (pose.Lean * 0.3f);
            brush.Outlined(Shape.Polygon(s.BackShoulder.X - 4, s.BackShoulder.Y - 2, s.FrontShoulder.X + 6, s.FrontShoulder.Y, s.Hip.X + 22 + sway, s.Hip.Y + 26, s.Hip.X + 4 + sway, s.Hip.Y + 32), cape);
        }

        if (hero.Gear == HeroGear.Wings)
        {
            PaintWings(brush, s, hero);
        }

        // Only the falling part of long hair is painted here, so that the body covers it; the hair
        // on top of the head comes later with the head. Gear is not checked, so this part also
        // shows below a hood.
        if (hero.Style == HairStyle.Long)
        {
            brush.Outlined(Shape.Box(s.Head.X - 14, s.Head.Y - 10, s.Head.X + 24, s.Head.Y + 40, 14), hero.Hair.Darker(0.15f));
        }

        // The far limbs first, darker, then the body, then the near limbs.
        PaintArm(brush, s.BackShoulder, s.BackHand, s, sleeve.Darker(0.25f), hero.Skin.Darker(0.15f), hero);
        PaintLeg(brush, s.BackHipJoint, s.BackKnee, s.BackFoot, s, trousers.Darker(0.2f), boots);
        // The second blade belongs to the far hand and must come before the torso; the first is
        // painted with the front hand's weapon at the same length.
        if (hero.Weapon == HeroWeapon.TwinBlades)
        {
            PaintBlade(brush, s.BackHand, s.BackWeaponAxis, 30f * s.Height, curved: true);
        }

        // Both legs precede the torso, so the hem of the clothes covers the hip joints.
        PaintLeg(brush, s.FrontHipJoint, s.FrontKnee, s.FrontFoot, s, trousers, boots);

        var r = s.Right;
        var u = s.Up;
        var hipHalf = 16f * s.Width;
        var shoulderHalf = 20f * s.Width;
        // Steps from a joint along the body's own axes, so the torso follows the skeleton's lean.
        // A negative third value goes down: for a width of 1, the right hem corner is 20 across
        // and 10 below the hip.
        Vector2 At(Vector2 origin, float across, float up) => origin + (r * across) + (u * up);
        var hl = At(s.Hip, -hipHalf, -4);
        var hr = At(s.Hip, hipHalf, -4);
        var sl = At(s.Shoulder, -shoulderHalf, 0);
        var sr = At(s.Shoulder, shoulderHalf, 0);
        var hem = hero.Build == HeroBuild.Stout ? 6f : 10f;
        var hemL = At(s.Hip, -hipHalf - 4, -hem);
        var hemR = At(s.Hip, hipHalf + 4, -hem);
        // The corners run once round the outline, down the right side and back up the left;
        // another order would make the edges cross.
        brush.Outlined(Shape.Polygon(sl.X, sl.Y, sr.X, sr.Y, hr.X, hr.Y, hemR.X, hemR.Y, hemL.X, hemL.Y, hl.X, hl.Y), hero.Cloth);

        // The rarity shows in the trim at the collar and the gem; the type in the belt.
        var collarL = At(s.Shoulder, -shoulderHalf + 3, -3);
        var collarR = At(s.Shoulder, shoulderHalf - 3, -3);
        brush.Fill(Shape.Line(collarL.X, collarL.Y, collarR.X, collarR.Y, 4f), rarity.Lighter(0.25f));
        var beltL = At(s.Hip, -hipHalf - 1, 0);
        var beltR = At(s.Hip, hipHalf + 1, 0);
        brush.Outlined(Shape.Line(beltL.X, beltL.Y, beltR.X, beltR.Y, 6f), Palette.Type(hero.Type).Darker(0.1f), 1.5f);
        var gem = At(s.Shoulder, -2, -14);
        brush.Outlined(Shape.Star(gem.X, gem.Y, 6.5f, 3.2f, 4), rarity, 1.5f);
        brush.Fill(Shape.Disc(gem.X - 1.5f, gem.Y - 1.5f, 1.3f), new Rgba(1f, 1f, 1f, 0.8f));

        var neck = At(s.Shoulder, 0, 6);
        // The neck goes over the collar and under the head, which hides its upper end.
        brush.Outlined(Shape.Line(s.Shoulder.X, s.Shoulder.Y + 2, neck.X, neck.Y, 11f), hero.Skin.Darker(0.12f));
        PaintHead(brush, s, hero, pose.Face);

        PaintArm(brush, s.FrontShoulder, s.FrontHand, s, sleeve, hero.Skin, hero);
        // The weapon comes last and covers the front hand, so weapons that are gripped paint the
        // hand again on top.
        PaintWeapon(brush, s, hero);
    }

    private static void PaintLeg(FigureBrush brush, Vector2 hip, Vector2 knee, Vector2 foot, Skeleton s, Rgba trousers, Rgba boots)
    {
        var width = 12f * s.Width;
        // Thigh and shin are joined into one shape, so no ink line cuts across the knee.
        brush.Outlined(Shape.Line(hip.X, hip.Y, knee.X, knee.Y, width).Or(Shape.Line(knee.X, knee.Y, foot.X, foot.Y, width * 0.9f)), trousers);
        // The boot reaches 11 pixels to the left of the foot and 5 to the right, pointing the way
        // the figure faces. It is not turned with the shin, only with the whole figure.
        brush.Outlined(Shape.Box(foot.X - 11, foot.Y - 6, foot.X + 5, foot.Y + 3, 3.5f), boots);
    }

    private static void PaintArm(FigureBrush brush, Vector2 shoulder, Vector2 hand, Skeleton s, Rgba sleeve, Rgba skin, HeroLook hero)
    {
        brush.Outlined(Shape.Line(shoulder.X, shoulder.Y, hand.X, hand.Y, 11f * s.Width), sleeve);
        // Gauntlets replace the bare hand, so the skin colour goes unused. Since both arms pass
        // through here, both fists get one, and the weapon painter has no case for them.
        if (hero.Weapon == HeroWeapon.Gauntlets)
        {
            var stone = Rgba.Bytes(150, 138, 124);
            brush.Outlined(Shape.Disc(hand.X, hand.Y, 10.5f), stone);
            brush.Fill(Shape.Line(hand.X - 5, hand.Y - 3, hand.X + 1, hand.Y - 6, 2.5f), stone.Lighter(0.4f));
            brush.Fill(Shape.Line(hand.X - 2, hand.Y + 2, hand.X + 5, hand.Y + 5, 2f), Rgba.Bytes(250, 150, 60).WithAlpha(0.9f));
            return;
        }

        brush.Outlined(Shape.Disc(hand.X, hand.Y, 6f), skin);
    }

    /// <summary>
    /// Layers the head as hood, skin, hair, face and then headgear. Offsets are along the frame's
    /// axes, so a lean moves the head without tilting it.
    /// </summary>
    private static void PaintHead(FigureBrush brush, Skeleton s, HeroLook hero, HeroFace face)
    {
        var c = s.Head;
        const float r = 20f;
        if (hero.Gear == HeroGear.Hood)
        {
            // The hood is larger than the skin disc painted next, which leaves it showing as a
            // rim. Hair is skipped for it, as the cap of hair would land on top of the cloth.
            brush.Outlined(Shape.Polygon(c.X - 24, c.Y + 12, c.X - 20, c.Y - 16, c.X + 6, c.Y - 34, c.X + 30, c.Y - 8, c.X + 24, c.Y + 18), hero.Cloth.Darker(0.2f));
        }

        brush.Outlined(Shape.Disc(c.X, c.Y, r), hero.Skin);
        brush.Fill(Shape.Disc(c.X + 9, c.Y + 4, 4f), hero.Skin.Darker(0.1f));
        if (hero.Gear != HeroGear.Hood)
        {
            PaintHair(brush, hero, c.X, c.Y, r);
        }

        var ink = Palette.Ink;
        // The eyes sit at -10 and +2, not evenly about the centre, which turns the face to the
        // left; the mouths are set off to the same side.
        var eyeL = new Vector2(c.X - 10, c.Y + 1);
        var eyeR = new Vector2(c.X + 2, c.Y + 1);
        switch (face)
        {
            case HeroFace.Calm:
                brush.Fill(Shape.Ellipse(eyeL.X, eyeL.Y, 2.4f, 3.2f), ink);
                brush.Fill(Shape.Ellipse(eyeR.X, eyeR.Y, 2.4f, 3.2f), ink);
                brush.Fill(Shape.Line(c.X - 11, c.Y + 11, c.X - 4, c.Y + 11, 2f), hero.Skin.Darker(0.5f));
                break;
            case HeroFace.Fierce:
                brush.Fill(Shape.Line(eyeL.X - 3, eyeL.Y - 2, eyeL.X + 3, eyeL.Y, 2.6f), ink);
                brush.Fill(Shape.Line(eyeR.X - 3, eyeR.Y, eyeR.X + 3, eyeR.Y - 2, 2.6f), ink);
                brush.Fill(Shape.Box(c.X - 12, c.Y + 9, c.X - 3, c.Y + 13, 1.5f), ink.Lighter(0.15f));
                break;
            case HeroFace.Pained:
                // Each eye is two strokes meeting on the side towards the nose, so the pair reads
                // as > and <.
                brush.Fill(Shape.Line(eyeL.X - 3, eyeL.Y - 2, eyeL.X + 2, eyeL.Y, 2f).Or(Shape.Line(eyeL.X - 3, eyeL.Y + 2, eyeL.X + 2, eyeL.Y, 2f)), ink);
                brush.Fill(Shape.Line(eyeR.X + 3, eyeR.Y - 2, eyeR.X - 2, eyeR.Y, 2f).Or(Shape.Line(eyeR.X + 3, eyeR.Y + 2, eyeR.X - 2, eyeR.Y, 2f)), ink);
                brush.Fill(Shape.Ellipse(c.X - 7, c.Y + 12, 3.5f, 2.6f), ink);
                break;
            case HeroFace.Out:
                brush.Fill(Shape.Line(eyeL.X - 3, eyeL.Y + 1, eyeL.X + 3, eyeL.Y + 1, 2f), ink);
                brush.Fill(Shape.Line(eyeR.X - 3, eyeR.Y + 1, eyeR.X + 3, eyeR.Y + 1, 2f), ink);
                brush.Fill(Shape.Line(c.X - 10, c.Y + 12, c.X - 5, c.Y + 11, 2f), hero.Skin.Darker(0.5f));
                break;
            case HeroFace.Startled:
                brush.Fill(Shape.Disc(eyeL.X, eyeL.Y, 3.4f), new Rgba(1f, 1f, 1f));
                brush.Fill(Shape.Disc(eyeR.X, eyeR.Y, 3.4f), new Rgba(1f, 1f, 1f));
                brush.Fill(Shape.Disc(eyeL.X - 0.5f, eyeL.Y, 1.8f), ink);
                brush.Fill(Shape.Disc(eyeR.X - 0.5f, eyeR.Y, 1.8f), ink);
                brush.Fill(Shape.Disc(c.X - 7, c.Y + 12, 3f), ink);
                break;
        }

        // Only gear that sits over the hair is handled here; the hood was painted behind the face
        // and the wings behind the body.
        switch (hero.Gear)
        {
            case HeroGear.Helm:
                var metal = Rgba.Bytes(160, 164, 172);
                // The second distance is negative above c.Y - 6, so just the dome of the disc
                // remains; the brim painted next covers the cut edge.
                brush.Outlined(Shape.Disc(c.X, c.Y - 4, r + 2).Within(p => p.Y - (c.Y - 6)), metal);
                brush.Outlined(Shape.Box(c.X - r - 6, c.Y - 9, c.X + r + 4, c.Y - 4, 2), metal.Darker(0.2f));
                brush.Fill(Shape.Line(c.X - 4, c.Y - 22, c.X + 6, c.Y - 20, 3f), metal.Lighter(0.5f));
                break;
            case HeroGear.Hat:
                var felt = hero.Cloth.Darker(0.35f);
                brush.Outlined(Shape.Ellipse(c.X + 1, c.Y - 12, r + 14, 5), felt);
                brush.Outlined(Shape.Box(c.X - 13, c.Y - 32, c.X + 15, c.Y - 12, 6), felt);
                brush.Fill(Shape.Box(c.X - 13, c.Y - 18, c.X + 15, c.Y - 14), Palette.Rarity(hero.Rarity).Mix(felt, 0.3f));
                break;
            case HeroGear.Crown:
                var gold = Rgba.Bytes(250, 210, 80);
                brush.Outlined(Shape.Polygon(c.X - 14, c.Y - 16, c.X - 16, c.Y - 32, c.X - 8, c.Y - 24, c.X, c.Y - 36, c.X + 8, c.Y - 24, c.X + 16, c.Y - 32, c.X + 14, c.Y - 16), gold, 1.5f);
                brush.Fill(Shape.Disc(c.X, c.Y - 20, 2.5f), Palette.Rarity(hero.Rarity).Lighter(0.2f));
                break;
        }
    }

    private static void PaintHair(FigureBrush brush, HeroLook hero, float cx, float cy, float r)
    {
        // A hairline that is negative on the hair's side. With r = 20 it runs 6 pixels above the
        // centre at the front, then drops 0.6 per pixel towards the back, reaching the centre's
        // height 10 pixels behind it.
        var above = (Func<Vector2, float>)(p => p.Y - (cy - (r * 0.3f)) - (MathF.Max(0f, p.X - cx) * 0.6f));
        // Slightly larger than the head and set higher, so the hair covers the skin's ink outline
        // at the crown; it is filled without an outline of its own.
        var cap = Shape.Disc(cx + 1, cy - (r * 0.2f), r * 1.08f).Within(above);
        switch (hero.Style)
        {
            case HairStyle.Cap:
            case HairStyle.Long:
                brush.Fill(cap, hero.Hair);
                brush.Fill(Shape.Line(cx - (r * 0.4f), cy - (r * 0.85f), cx + (r * 0.2f), cy - (r * 0.95f), 2.5f), hero.Hair.Lighter(0.3f));
                break;
            case HairStyle.Spiky:
                // X and Y turn multiples of the head's radius into positions, so with r = 20 the
                // tallest spike, at -1.5, ends 30 pixels above the centre.
                float X(float u) => cx + (u * r);
                float Y(float v) => cy + (v * r);
                brush.Fill(cap.Or(Shape.Polygon(X(-1.05f), Y(-0.3f), X(-0.95f), Y(-1.2f), X(-0.5f), Y(-0.85f), X(-0.25f), Y(-1.5f), X(0.1f), Y(-0.9f), X(0.5f), Y(-1.4f), X(0.65f), Y(-0.75f), X(1.2f), Y(-0.9f), X(1f), Y(0.1f))), hero.Hair);
                break;
            case HairStyle.Band:
                // Cutting the strip with a disc one pixel larger than the head makes its ends
                // follow the curve; the stroke after it is the loose end behind.
                brush.Fill(Shape.Box(cx - r, cy - (r * 0.6f), cx + r, cy - (r * 0.3f), 2f).Within(Shape.Disc(cx, cy, r + 1f)), hero.Hair);
                brush.Fill(Shape.Line(cx + (r * 0.85f), cy - (r * 0.45f), cx + (r * 1.4f), cy + (r * 0.1f), r * 0.22f), hero.Hair);
                break;
        }
    }

    private static void PaintWings(FigureBrush brush, Skeleton s, HeroLook hero)
    {
        var paper = Rgba.Bytes(245, 240, 225);
        // Only this root follows the body's lean; the wing's other points are fixed offsets from
        // it, so its shape does not turn with the torso.
        var o = s.Shoulder + (s.Right * 10f);
        brush.Outlined(Shape.Polygon(o.X, o.Y, o.X + 40, o.Y - 34, o.X + 34, o.Y - 6, o.X + 46, o.Y + 4, o.X + 6, o.Y + 18), paper);
        brush.Fill(Shape.Line(o.X + 4, o.Y + 2, o.X + 38, o.Y - 28, 1.5f).Or(Shape.Line(o.X + 4, o.Y + 6, o.X + 40, o.Y + 3, 1.5f)), Palette.Type(hero.Type).Darker(0.2f));
    }

    private static void PaintWeapon(FigureBrush brush, Skeleton s, HeroLook hero)
    {
        var hand = s.FrontHand;
        var axis = s.WeaponAxis;
        var across = new Vector2(-axis.Y, axis.X);
        // Gives a point t pixels from the hand along the weapon and side pixels across it. With
        // the axis pointing straight down, (0, 1), Along(34, -12) is 12 to the right of the hand
        // and 34 below it.
        Vector2 Along(float t, float side = 0f) => hand + (axis * t) + (across * side);
        // The cases share one scope for their locals, so a new weapon needs names not used by the
        // others. Stone, book, kite and lantern keep fixed offsets and stay upright as the arm
        // swings, while the rest follow the axis.
        switch (hero.Weapon)
        {
            case HeroWeapon.Stone:
                var stone = Rgba.Bytes(156, 144, 128);
                var c = Along(4);
                brush.Outlined(Shape.Polygon(c.X - 9, c.Y + 1, c.X - 6, c.Y - 7, c.X + 2, c.Y - 9, c.X + 9, c.Y - 3, c.X + 8, c.Y + 6, c.X, c.Y + 9, c.X - 7, c.Y + 7), stone);
                brush.Fill(Shape.Line(c.X - 4, c.Y - 4, c.X + 2, c.Y - 6, 2.2f), stone.Lighter(0.45f));
                brush.Outlined(Shape.Disc(hand.X + 3, hand.Y + 1, 5f), hero.Skin);
                break;
            case HeroWeapon.Maul:
                var wood = Rgba.Bytes(120, 84, 52);
                var end = Along(40);
                var back = Along(-8);
                brush.Outlined(Shape.Line(back.X, back.Y, end.X, end.Y, 5f), wood);
                var h0 = Along(34, -12);
                var h1 = Along(34, 12);
                var h2 = Along(52, 12);
                var h3 = Along(52, -12);
                // The head spans 34 to 52 along the handle, which ends at 40, so painting it
                // second hides the handle's end.
                brush.Outlined(Shape.Polygon(h0.X, h0.Y, h1.X, h1.Y, h2.X, h2.Y, h3.X, h3.Y), Rgba.Bytes(140, 132, 124), 2f);
                brush.Outlined(Shape.Disc(hand.X, hand.Y, 6f), hero.Skin);
                break;
            case HeroWeapon.Book:
                var cover = Palette.Type(hero.Type).Darker(0.3f);
                var page = Rgba.Bytes(248, 244, 230);
                var b = hand + new Vector2(-6, -6);
                brush.Outlined(Shape.Polygon(b.X - 18, b.Y - 4, b.X, b.Y + 2, b.X + 16, b.Y - 6, b.X + 16, b.Y + 10, b.X, b.Y + 16, b.X - 18, b.Y + 10), cover);
                brush.Fill(Shape.Polygon(b.X - 15, b.Y - 2, b.X, b.Y + 3, b.X, b.Y + 13, b.X - 15, b.Y + 8), page);
                brush.Fill(Shape.Polygon(b.X + 13, b.Y - 3, b.X, b.Y + 3, b.X, b.Y + 13, b.X + 13, b.Y + 8), page.Darker(0.08f));
                brush.Fill(Shape.Star(b.X - 2, b.Y - 14, 6, 2, 4), Rgba.Bytes(140, 230, 200).WithAlpha(0.85f));
                break;
            case HeroWeapon.Kite:
                var kite = Palette.Type(hero.Type);
                var k = hand + new Vector2(-22, -54);
                // The string runs to just beside the kite's lower corner and is painted first, so
                // the kite covers where they join.
                brush.Fill(Shape.Line(hand.X, hand.Y, k.X + 2, k.Y + 20, 1.2f), Palette.Ink.WithAlpha(0.7f));
                brush.Outlined(Shape.Polygon(k.X, k.Y - 20, k.X + 14, k.Y, k.X, k.Y + 20, k.X - 14, k.Y), kite.Lighter(0.2f));
                brush.Fill(Shape.Line(k.X, k.Y - 18, k.X, k.Y + 18, 1.5f).Or(Shape.Line(k.X - 12, k.Y, k.X + 12, k.Y, 1.5f)), kite.Darker(0.4f));
                brush.Outlined(Shape.Disc(hand.X, hand.Y, 6f), hero.Skin);
                break;
            case HeroWeapon.Lantern:
                var staff = Rgba.Bytes(150, 110, 70);
                var top = hand + new Vector2(-4, -62);
                brush.Outlined(Shape.Line(hand.X + 2, hand.Y + 26, top.X, top.Y, 4.5f), staff);
                // The glow shares its centre with the lantern's box and is painted before it, so
                // it tints the staff but not the lantern itself.
                brush.Fill(Shape.Disc(top.X - 10, top.Y + 14, 20f), Rgba.Bytes(255, 230, 140).WithAlpha(0.25f));
                brush.Fill(Shape.Line(top.X, top.Y, top.X - 10, top.Y + 2, 2f), staff);
                brush.Outlined(Shape.Box(top.X - 18, top.Y + 4, top.X - 2, top.Y + 24, 5), Rgba.Bytes(255, 214, 110), 1.8f);
                brush.Fill(Shape.Line(top.X - 18, top.Y + 14, top.X - 2, top.Y + 14, 1.4f), Rgba.Bytes(200, 120, 50));
                brush.Outlined(Shape.Disc(hand.X, hand.Y, 6f), hero.Skin);
                break;
            case HeroWeapon.Shears:
                var steel = Rgba.Bytes(205, 212, 224);
                var tipA = Along(44, -5);
                var tipB = Along(44, 5);
                var pivot = Along(10);
                brush.Outlined(Shape.Line(pivot.X, pivot.Y, tipA.X, tipA.Y, 5f), steel, 1.5f);
                brush.Outlined(Shape.Line(pivot.X, pivot.Y, tipB.X, tipB.Y, 5f), steel.Darker(0.12f), 1.5f);
                var ringA = Along(-2, -6);
                var ringB = Along(-2, 6);
                brush.Outlined(Shape.Ring(ringA.X, ringA.Y, 5f, 3f), Rgba.Bytes(200, 60, 60), 1.2f);
                brush.Outlined(Shape.Ring(ringB.X, ringB.Y, 5f, 3f), Rgba.Bytes(200, 60, 60), 1.2f);
                brush.Fill(Shape.Disc(pivot.X, pivot.Y, 2f), Palette.Ink);
                break;
            case HeroWeapon.TwinBlades:
                PaintBlade(brush, hand, axis, 30f * s.Height, curved: true);
                break;
            case HeroWeapon.LongBlade:
                PaintBlade(brush, hand, axis, 56f * s.Height, curved: false);
                break;
        }
    }

    /// <summary>
    /// Paints a blade whose length is counted from the hand, not the guard: the steel starts 6
    /// pixels out, so a length of 30 shows 24. The axis must have length 1, or every size here
    /// scales with it.
    /// </summary>
    private static void PaintBlade(FigureBrush brush, Vector2 hand, Vector2 axis, float length, bool curved)
    {
        var steel = Rgba.Bytes(214, 222, 234);
        var across = new Vector2(-axis.Y, axis.X);
        var guardA = hand + (axis * 6) + (across * 7);
        var guardB = hand + (axis * 6) - (across * 7);
        var tip = hand + (axis * length);
        if (curved)
        {
            var bow = hand + (axis * (length * 0.55f)) + (across * 8);
            var root = hand + (axis * 6);
            // Both edges bend to the same side: at 55 % of the length they lie 8 and 2 pixels
            // across, which gives the curve and a belly 6 wide.
            brush.Outlined(Shape.Polygon(root.X + (across.X * 3), root.Y + (across.Y * 3), bow.X, bow.Y, tip.X, tip.Y, bow.X - (across.X * 6), bow.Y - (across.Y * 6), root.X - (across.X * 3), root.Y - (across.Y * 3)), steel, 1.5f);
        }
        else
        {
            var root = hand + (axis * 6);
            // The sides narrow slightly up to 6 pixels before the tip and then close to a point.
            brush.Outlined(Shape.Polygon(root.X + (across.X * 3.5f), root.Y + (across.Y * 3.5f), tip.X - (axis.X * 6) + (across.X * 3), tip.Y - (axis.Y * 6) + (across.Y * 3), tip.X, tip.Y, tip.X - (axis.X * 6) - (across.X * 3), tip.Y - (axis.Y * 6) - (across.Y * 3), root.X - (across.X * 3.5f), root.Y - (across.Y * 3.5f)), steel, 1.5f);
            brush.Fill(Shape.Line(root.X, root.Y, tip.X - (axis.X * 8), tip.Y - (axis.Y * 8), 1.2f), steel.Darker(0.25f));
        }

        // The guard follows the steel, to cover its blunt root.
        brush.Outlined(Shape.Line(guardA.X, guardA.Y, guardB.X, guardB.Y, 3.5f), Rgba.Bytes(200, 170, 80), 1.5f);
        var pommel = hand - (axis * 6);
        brush.Outlined(Shape.Line(hand.X, hand.Y, pommel.X, pommel.Y, 4f), Rgba.Bytes(90, 60, 40), 1.5f);
    }
}
