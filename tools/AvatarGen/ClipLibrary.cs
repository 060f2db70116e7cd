/*
 * Defines the character's animation clips as key poses with times and turns them into finished
 * clips through ClipBuilder. All builds one shared rest pose, derives the other poses from it with
 * small changes, and collects the idles, speaking gestures and one-off events in a list. Apart
 * from Idle2, which has its own relaxed stance, the clips start and end at rest, so they can
 * follow one another without a jump. The code relies on With leaving the pose it is called on
 * unchanged, since rest is used again for later keys. In arm and hand calls, side 1 is left and -1
 * is right.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>The teacher's clips. Names are what the animator controller refers to.</summary>
static class ClipLibrary
{
    /// <summary>
    /// Blendshape numbers passed to Morph; they have to match the order of the shapes in the face
    /// mesh.
    /// </summary>
    const int MouthOpen = 15, Blink = 16, Oh = 13, Smile = 20;

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Standing calm, hands loosely together in front of the waist.</summary>
    static Pose Rest() => new Pose()
        .Set("Spine", 1, 0, 0).Set("Chest", -1, 0, 0).Set("Neck", 3, 0, 0).Set("Head", -2, 0, 0)
        .Arm(1, V(0.1f, -0.97f, 0.22f), V(-0.55f, -0.12f, 0.83f), 0, 35).Set("LeftHand", 0, 0, -8).Hand(1, 24, 14)
        .Arm(-1, V(0.1f, -0.97f, 0.22f), V(-0.52f, -0.18f, 0.84f), 0, 35).Set("RightHand", 0, 0, 8).Hand(-1, 24, 14);

    /// <summary>
    /// A looser stance for the second idle. Left and right get different arm directions and finger
    /// curls on purpose, as an exact mirror image would look stiff.
    /// </summary>
    static Pose Relaxed() => new Pose()
        .Set("Spine", 0, 0, 0).Set("Chest", -1, 0, 0).Set("Neck", 2, 0, 0).Set("Head", -1, 3, 2)
        .Arm(1, V(0.12f, -0.98f, 0.14f), V(-0.3f, -0.5f, 0.8f), 0, 30).Set("LeftHand", 5, 0, -5).Hand(1, 30, 18)
        .Arm(-1, V(0.1f, -0.98f, 0.16f), V(-0.45f, -0.35f, 0.82f), 0, 40).Set("RightHand", 0, 0, 5).Hand(-1, 26, 14);

    /// <summary>
    /// Turns one hand into an open, presenting gesture and leaves the other arm as it is in p.
    /// Calls can be nested to pose both arms, the inner one for the first side and the outer one
    /// for the second. A larger curl closes the fingers more.
    /// </summary>
    static Pose Open(Pose p, int side, Vector3 upper, Vector3 fore, float twist, float curl = 8) =>
        p.With(q => q.Arm(side, upper, fore, 0, twist).Side(side, "Hand", -10, 0, 0).Hand(side, curl, 6, 10));

    public static IReadOnlyList<Clip> All()
    {
        // Shared by nearly all clips below, so a change to Rest moves their start and end
        // together.
        var rest = Rest();
        var clips = new List<Clip>();

        // Small head turns to either side over a steady stance. The loop closes because the key at
        // 7.6 repeats the one at 0, and the length gives exactly two breaths in ClipBuilder.
        clips.Add(new ClipBuilder("Idle", 7.6f, true).Key(0, rest)
            .Key(2.6f, rest.With(p => p.Set("Head", -1, 5, 2).Set("Neck", 3, 2, 0)))
            .Key(5.2f, rest.With(p => p.Set("Head", 0, -4, -2).Set("Neck", 3, -1, 0))).Key(7.6f, rest).Build());
        // Only the head changes halfway; the rest of the movement comes from the breathing and
        // sway ClipBuilder adds.
        var relaxed = Relaxed();
        clips.Add(new ClipBuilder("Idle2", 7.6f, true).Key(0, relaxed)
            .Key(3.8f, relaxed.With(p => p.Set("Head", -1, -3, -1))).Key(7.6f, relaxed).Build());

        // Random idle variations: look around, tuck the hair, shift the weight.
        clips.Add(new ClipBuilder("RandomIdle1", 4.4f, false).Key(0, rest)
            .Key(1.0f, rest.With(p => p.Set("Head", 2, 19, 3).Set("Neck", 3, 7, 0).Set("Chest", -1, 4, 0)))
            .Key(1.8f, rest.With(p => p.Set("Head", 2, 20, 3).Set("Neck", 3, 7, 0).Set("Chest", -1, 4, 0)))
            .Key(2.9f, rest.With(p => p.Set("Head", -1, -14, -2).Set("Neck", 3, -5, 0).Set("Chest", -1, -3, 0)))
            .Key(3.4f, rest.With(p => p.Set("Head", -1, -15, -2).Set("Neck", 3, -5, 0)))
            .Key(4.4f, rest).Build());
        // Raises the right hand beside the head: the upper arm points forward and the forearm goes
        // up and back, while the head leans to meet the hand.
        var tuck = rest.With(p => p.Arm(-1, V(0.3f, -0.55f, 0.78f), V(-0.25f, 0.9f, -0.35f), 0, 60)
            .Set("RightHand", 0, 0, 20).Hand(-1, 18, 10).Set("Head", 0, -6, -7));
        // The wrist and head shift a little at 1.7 and return, which reads as the tucking stroke.
        // Rest is reached at 3.6 and held to the end, long enough for the bones that trail by up
        // to 0.14 seconds to settle.
        clips.Add(new ClipBuilder("RandomIdle2", 4.6f, false).Key(0, rest).Key(1.1f, tuck)
            .Key(1.7f, tuck.With(p => p.Set("RightHand", 10, 0, 28).Set("Head", 0, -4, -8)))
            .Key(2.4f, tuck).Key(3.6f, rest).Key(4.6f, rest).Build());
        // The hips turn by 4 while spine and chest take back 2 each, so the chest keeps facing
        // forward as the weight moves. The shoulder values have opposite signs because the two
        // sides mirror each other.
        var shifted = rest.With(p => p.Set("Hips", 0, 4, 3).Set("Spine", 2, -2, -3).Set("Chest", -2, -2, -1)
            .Set("LeftShoulder", 0, 0, 4).Set("RightShoulder", 0, 0, -4).Set("Head", 4, 0, 3));
        // The shoulders go up with the shift and drop at 1.5 while the hips stay, giving a short
        // shrug before the return to rest.
        clips.Add(new ClipBuilder("RandomIdle3", 4.2f, false).Key(0, rest).Key(1.0f, shifted)
            .Key(1.5f, shifted.With(p => p.Set("LeftShoulder", 0, 0, 0).Set("RightShoulder", 0, 0, 0).Set("Head", -2, 0, 2)))
            .Key(2.6f, shifted.With(p => p.Set("Head", 3, 0, 1))).Key(4.2f, rest).Build());

        // Speaking gestures, one per value of "Y".
        clips.Add(Talk0(rest));
        clips.Add(Talk1(rest));
        clips.Add(Talk2(rest));
        clips.Add(Talk3(rest));
        clips.Add(Talk4(rest));

        // A tilted head first, then an opening right hand, and back. The smile is up before the
        // hand opens and falls to 0 at the last key, so no expression is left over when the clip
        // ends.
        clips.Add(new ClipBuilder("SmileTalk", 3.6f, false).Key(0, rest)
            .Key(0.8f, rest.With(p => p.Set("Head", 2, 6, 7).Set("Chest", -1, 4, 1)))
            .Key(1.8f, Open(rest, -1, V(0.2f, -0.92f, 0.33f), V(-0.1f, 0.15f, 0.98f), -70).With(p => p.Set("Head", 4, 4, 5)))
            .Key(2.7f, rest.With(p => p.Set("Head", 1, 2, 3))).Key(3.6f, rest)
            .Morph(Smile, (0, 0), (0.7f, 0.75f), (2.6f, 0.7f), (3.6f, 0)).Build());
        // The head's first angle goes -4, 3, -2, 2 at roughly half-second steps, a nod that dies
        // away like a quiet laugh. The chest follows in the first three keys.
        clips.Add(new ClipBuilder("SmileTalk2", 3.6f, false).Key(0, rest)
            .Key(0.6f, rest.With(p => p.Set("Head", -4, -3, -2).Set("Chest", -3, 0, 0).Set("Spine", -1, 0, 0)))
            .Key(1.05f, rest.With(p => p.Set("Head", 3, -3, -2).Set("Chest", 0, 0, 0)))
            .Key(1.5f, rest.With(p => p.Set("Head", -2, -2, -2).Set("Chest", -2, 0, 0)))
            .Key(2.0f, rest.With(p => p.Set("Head", 2, -1, -1)))
            .Key(3.6f, rest)
            .Morph(Smile, (0, 0), (0.5f, 0.9f), (2.5f, 0.85f), (3.6f, 0)).Build());

        // Specials fired by the host.
        // The wave stays in front of the shoulder so the hand is in the portrait view.
        var waveUp = rest.With(p => p.Arm(-1, V(0.2f, -0.45f, 0.87f), V(-0.12f, 0.96f, 0.25f), 0, -90)
            .Set("RightHand", 0, 0, 0).Hand(-1, 4, 2, 12).Set("Head", 0, -4, -6).Set("Chest", -2, -4, 0));
        // waveA and waveB keep the upper arm of waveUp and swing only the forearm, from 0.12 to
        // -0.36 sideways. waveUp's -0.12 is the middle of that range, so entering and leaving the
        // wave takes half a swing.
        var waveA = waveUp.With(p => p.Arm(-1, V(0.2f, -0.45f, 0.87f), V(0.12f, 0.95f, 0.28f), 0, -90));
        var waveB = waveUp.With(p => p.Arm(-1, V(0.2f, -0.45f, 0.87f), V(-0.36f, 0.9f, 0.25f), 0, -90));
        // On the way up the forearm first swings out, so the hand rises beside the face rather than across it.
        var waveRise = rest.With(p => p.Arm(-1, V(0.15f, -0.8f, 0.58f), V(0.12f, 0.4f, 0.91f), 0, -60).Set("Head", 0, -2, -3));
        // The swings are 0.3 seconds apart. The smile stays until 2.5, just after the waving
        // stops, and fades as the arm comes down.
        clips.Add(new ClipBuilder("EventHello", 3.4f, false).Key(0, rest).Key(0.3f, waveRise).Key(0.65f, waveUp).Key(0.9f, waveA).Key(1.2f, waveB)
            .Key(1.5f, waveA).Key(1.8f, waveB).Key(2.1f, waveA).Key(2.4f, waveUp).Key(3.4f, rest)
            .Morph(Smile, (0, 0), (0.6f, 0.8f), (2.5f, 0.8f), (3.4f, 0)).Build());

        // Spine, chest, neck and head all lean back, adding up to -27 degrees, so the stretch is
        // spread along the body instead of bending the neck alone. The right hand comes up in
        // front of the mouth.
        var yawn = rest.With(p => p.Set("Chest", -6, 0, 0).Set("Spine", -3, 0, 0).Set("Neck", -4, 0, 0).Set("Head", -14, 0, 3)
            .Set("LeftShoulder", 0, 0, 6).Set("RightShoulder", 0, 0, -6)
            .Arm(-1, V(-0.05f, -0.5f, 0.86f), V(-0.6f, 0.78f, 0.2f), 0, -40).Set("RightHand", -20, 0, 0).Hand(-1, 12, 8, 6));
        // The mouth is fully open at 1.2, after the hand has arrived at 0.9. Mouth and eyes are
        // back to 0 at 3.0, while the body needs until 4.4, so the face recovers first. Blink
        // stops at 0.85 and leaves the eyes open a crack.
        clips.Add(new ClipBuilder("EventTired", 4.4f, false).Key(0, rest).Key(0.9f, yawn)
            .Key(2.3f, yawn.With(p => p.Set("Head", -12, 2, 4))).Key(3.3f, rest.With(p => p.Set("Head", 4, 0, 0))).Key(4.4f, rest)
            .Morph(MouthOpen, (0, 0), (0.5f, 0.2f), (1.2f, 1), (2.4f, 0.95f), (3.0f, 0))
            .Morph(Oh, (0, 0), (1.0f, 0.5f), (2.4f, 0.45f), (3.0f, 0))
            .Morph(Blink, (0, 0), (1.0f, 0.85f), (2.5f, 0.8f), (3.0f, 0)).Build());

        // Leans in from the spine and stretches the right arm towards the viewer with the fingers
        // curled; the head counters the lean so the face stays up.
        var reach = rest.With(p => p.Set("Spine", 7, 0, 0).Set("Chest", 4, -3, 0).Set("Head", -6, 0, 0)
            .Arm(-1, V(0.12f, -0.2f, 0.97f), V(-0.1f, 0.1f, 0.99f), 0, -90).Set("RightHand", -25, 0, 0).Hand(-1, 85, 45));
        // Differs from reach in the wrist only, by 40 degrees, so alternating the two taps without
        // moving the arm.
        var knock = reach.With(p => p.Set("RightHand", 15, 0, 0));
        // Two taps, with keys 0.18 to 0.2 seconds apart. That leaves about five samples per stroke
        // at ClipBuilder's rate, so much faster taps would lose their shape.
        clips.Add(new ClipBuilder("EventClickScreen", 3.2f, false).Key(0, rest).Key(0.8f, reach)
            .Key(1.0f, knock).Key(1.18f, reach).Key(1.36f, knock).Key(1.55f, reach).Key(2.0f, reach).Key(3.2f, rest).Build());

        // A curl of 95 closes the fingers into a fist, and the separate last argument sets this
        // pose's hand apart from the plain fist of reach.
        var thumb = rest.With(p => p.Arm(-1, V(0.2f, -0.55f, 0.8f), V(-0.25f, 0.6f, 0.76f), 0, -100)
            .Set("RightHand", 0, 0, 0).Hand(-1, 95, 0, 2, 40).Set("Head", 0, -3, -4));
        // A single nod while the hand is held up: the head goes to 8 at 1.1 and back past level to
        // -2 at 1.5.
        clips.Add(new ClipBuilder("EventGood", 3.0f, false).Key(0, rest).Key(0.7f, thumb)
            .Key(1.1f, thumb.With(p => p.Set("Head", 8, -3, -4))).Key(1.5f, thumb.With(p => p.Set("Head", -2, -3, -4)))
            .Key(2.1f, thumb).Key(3.0f, rest)
            .Morph(Smile, (0, 0), (0.6f, 0.9f), (2.2f, 0.85f), (3.0f, 0)).Build());
        return clips;
    }

    /// <summary>
    /// The -2 is Rest's own head angle, so x reads as an offset from it: x = 4 gives 2, and x = 0
    /// is the resting head. The other two angles are passed as 0.
    /// </summary>
    static Pose Nod(Pose p, float x) => p.With(q => q.Set("Head", -2 + x, 0, 0));

    /// <summary>
    /// The plainest gesture, for long stretches of speech: the right forearm lifts, then the left,
    /// each with a nod and a pass through rest between them.
    /// </summary>
    static Clip Talk0(Pose rest)
    {
        var liftR = rest.With(p => p.Arm(-1, V(0.12f, -0.96f, 0.25f), V(-0.35f, 0.1f, 0.93f), 0, 0).Hand(-1, 14, 8, 8));
        var liftL = rest.With(p => p.Arm(1, V(0.12f, -0.96f, 0.25f), V(-0.35f, 0.1f, 0.93f), 0, 0).Hand(1, 14, 8, 8));
        return new ClipBuilder("Talk0", 4.8f, true).Key(0, rest).Key(0.7f, Nod(liftR, 4)).Key(1.4f, Nod(liftR, -1))
            .Key(2.4f, rest).Key(3.1f, Nod(liftL, 3)).Key(3.9f, Nod(liftL, -1)).Key(4.8f, rest).Build();
    }

    static Clip Talk1(Pose rest)
    {
        // The right hand opens and, at 1.6, lifts slightly further before returning. The still
        // stretch from 3.5 to 4.4 gives the loop a pause between gestures.
        var open = Open(rest, -1, V(0.2f, -0.88f, 0.43f), V(-0.12f, 0.2f, 0.97f), -75).With(p => p.Set("Head", 2, -4, -3));
        return new ClipBuilder("Talk1", 4.4f, true).Key(0, rest).Key(0.8f, open)
            .Key(1.6f, open.With(p => p.Arm(-1, V(0.2f, -0.88f, 0.43f), V(0.0f, 0.3f, 0.95f), 0, -80).Set("Head", -1, -4, -3)))
            .Key(2.5f, open).Key(3.5f, rest).Key(4.4f, rest).Build();
    }

    static Clip Talk2(Pose rest)
    {
        // Both arms open alike, with equal vectors on each side; wider then spreads and raises
        // them from there as the head tips back.
        var both = Open(Open(rest, 1, V(0.22f, -0.88f, 0.42f), V(-0.05f, 0.12f, 0.99f), -70), -1, V(0.22f, -0.88f, 0.42f), V(-0.05f, 0.12f, 0.99f), -70)
            .With(p => p.Set("Chest", 2, 0, 0).Set("Head", 1, 0, 0));
        var wider = Open(Open(both, 1, V(0.2f, -0.86f, 0.47f), V(0.0f, 0.2f, 0.98f), -75), -1, V(0.2f, -0.86f, 0.47f), V(0.0f, 0.2f, 0.98f), -75)
            .With(p => p.Set("Head", -3, 0, 0));
        return new ClipBuilder("Talk2", 4.6f, true).Key(0, rest).Key(0.9f, both).Key(1.7f, wider).Key(2.6f, both).Key(3.6f, rest).Key(4.6f, rest).Build();
    }

    static Clip Talk3(Pose rest)
    {
        var left = Open(rest, 1, V(0.22f, -0.9f, 0.37f), V(-0.05f, 0.35f, 0.94f), -60).With(p => p.Set("Head", 0, 5, 6).Set("Chest", -1, 4, 0));
        // Closes the left fingers from a curl of 8 to 50 and leaves the arm up, so going left,
        // count, left looks like ticking off a point.
        var count = left.With(p => p.Hand(1, 50, 30, 6).Set("LeftHand", 5, 0, 10));
        return new ClipBuilder("Talk3", 4.4f, true).Key(0, rest).Key(0.8f, left).Key(1.5f, count).Key(2.2f, left).Key(3.4f, rest).Key(4.4f, rest).Build();
    }

    static Clip Talk4(Pose rest)
    {
        // Half-closed hands, curl 30, for a beating gesture. up and down differ mainly in the
        // forearm's height, 0.3 against 0.0.
        var up = Open(Open(rest, 1, V(0.2f, -0.9f, 0.38f), V(-0.2f, 0.3f, 0.93f), -40, 30), -1, V(0.2f, -0.9f, 0.38f), V(-0.2f, 0.3f, 0.93f), -40, 30)
            .With(p => p.Set("Chest", 2, 0, 0));
        var down = Open(Open(rest, 1, V(0.2f, -0.92f, 0.34f), V(-0.25f, 0.0f, 0.97f), -40, 30), -1, V(0.2f, -0.92f, 0.34f), V(-0.25f, 0.0f, 0.97f), -40, 30);
        // The head dips with each downbeat at 1.0 and 1.8, where Nod(down, 5) gives 3, and comes
        // up between them. The last second or so rests before the loop starts over.
        return new ClipBuilder("Talk4", 4.0f, true).Key(0, rest).Key(0.6f, Nod(up, -2)).Key(1.0f, Nod(down, 5)).Key(1.4f, Nod(up, -1))
            .Key(1.8f, Nod(down, 5)).Key(2.3f, Nod(up, 0)).Key(3.2f, rest).Key(4.0f, rest).Build();
    }
}
