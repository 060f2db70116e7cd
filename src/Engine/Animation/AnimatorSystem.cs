/*
 * Holds the registered animators and, on each run, evaluates the active ones from an array copy
 * that is rebuilt only after an Add or Remove, so animators may register or leave during the loop.
 */
namespace Engine;

/// <summary>Evaluates every enabled <see cref="Animator"/> once a frame, after Update and before LateUpdate.</summary>
internal sealed class AnimatorSystem : WorldSystem
{
    private readonly List<Animator> _animators = new();
    private Animator[] _snapshot = [];
    private bool _changed;

    public override SystemPhase Phase => SystemPhase.Animation;

    public static AnimatorSystem Of(World world) => world.GetSystem<AnimatorSystem>() ?? world.AddSystem(new AnimatorSystem());

    public void Add(Animator animator)
    {
        if (_animators.Contains(animator)) return;
        _animators.Add(animator);
        _changed = true;
    }

    public void Remove(Animator animator) => _changed |= _animators.Remove(animator);

    public override void Run()
    {
        if (_changed)
        {
            _snapshot = _animators.ToArray();
            _changed = false;
        }
        float dt = World.Time.deltaTime;
        foreach (var a in _snapshot)
        {
            // An animator removed or destroyed earlier in this loop is still in the snapshot, so
            // its state is checked just before use.
            if (!a.isActiveAndEnabled || a.PendingDestroy || a.IsDestroyed) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { World.Log.Error("Animator on " + a.gameObject.name + ": " + e); }
        }
    }
}
