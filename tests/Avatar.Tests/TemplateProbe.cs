/*
 * Supplies a component whose fields cover the kinds of value a role template can set, so that
 * tests can load a template and read the results back. Initialisers such as 7 for untouched show
 * whether values missing from the JSON are preserved.
 */
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Avatar.Tests;

public enum Mood { Calm, Cheerful }

public sealed class ProbeSettings
{
    public float gain = 1;
    public int[] slots = [];
    public int untouched = 7;
}

/// <summary>A component with one field of every kind a role template can set.</summary>
public sealed class TemplateProbe : Component
{
    public Transform? jaw;
    public SkinnedMeshRenderer? face;
    public Transform?[] eyes = [];
    public Component? anyFace;
    public Vector3 direction;
    public Color tint;
    public Mood mood;
    public ProbeSettings settings = new();
    public List<float> weights = new();
    public AudioClip? knock;
    public string? label;
    public int count;
    [SerializeField] private float _hidden = 0;
    public float Hidden => _hidden;
}
