namespace CityRoam.Platform.Animation;

/// <summary>Something a state plays: it writes a pose for a point of its cycle (0..1).</summary>
public abstract class Motion
{
    protected Motion(string name, float length, bool loop)
    {
        Name = name;
        Length = Math.Max(1e-3f, length);
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one cycle at speed 1.</summary>
    public virtual float Length { get; }

    public bool Loop { get; }

    /// <summary>Writes the whole pose (every bone) for this point of the cycle.</summary>
    public abstract void Sample(float phase, HumanPose pose, Animator animator);

    /// <summary>Length as it stands for this animator right now (a blend tree's depends on its parameter).</summary>
    public virtual float LengthFor(Animator animator) => Length;
}

/// <summary>A motion computed by a function of the cycle point, with no stored keys.</summary>
public sealed class ProceduralMotion : Motion
{
    private readonly Action<float, HumanPose> _pose;

    public ProceduralMotion(string name, float length, bool loop, Action<float, HumanPose> pose) : base(name, length, loop) => _pose = pose;

    public override void Sample(float phase, HumanPose pose, Animator animator)
    {
        pose.Reset();
        _pose(phase, pose);
    }
}

/// <summary>Blends motions by a float parameter; neighbours share the cycle point so feet stay in step.</summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float Threshold, Motion Motion)> _children = new();
    private readonly HumanPose _scratch = new();

    public BlendTree1D(string name, string parameter) : base(name, 1f, true) => Parameter = parameter;

    public string Parameter { get; }

    public IReadOnlyList<(float Threshold, Motion Motion)> Children => _children;

    public BlendTree1D Add(float threshold, Motion motion)
    {
        var i = 0;
        while (i < _children.Count && _children[i].Threshold <= threshold)
            i++;
        _children.Insert(i, (threshold, motion));
        return this;
    }

    /// <summary>The two children around the value and how far the value lies from the first toward the second.</summary>
    public (int A, int B, float T) Weights(float value)
    {
        var n = _children.Count;
        if (n == 0)
            return (-1, -1, 0f);
        if (n == 1 || value <= _children[0].Threshold)
            return (0, 0, 0f);
        if (value >= _children[n - 1].Threshold)
            return (n - 1, n - 1, 0f);
        var b = 1;
        while (_children[b].Threshold < value)
            b++;
        var a = b - 1;
        return (a, b, MathUtil.InverseLerp(_children[a].Threshold, _children[b].Threshold, value));
    }

    public override float LengthFor(Animator animator)
    {
        var (a, b, t) = Weights(animator.GetFloat(Parameter));
        if (a < 0)
            return 1f;
        var la = _children[a].Motion.LengthFor(animator);
        var lb = _children[b].Motion.LengthFor(animator);
        return la + (lb - la) * t;
    }

    public override void Sample(float phase, HumanPose pose, Animator animator)
    {
        var (a, b, t) = Weights(animator.GetFloat(Parameter));
        if (a < 0)
        {
            pose.Reset();
            return;
        }
        _children[a].Motion.Sample(phase, pose, animator);
        if (b == a || t <= 0f)
            return;
        _children[b].Motion.Sample(phase, _scratch, animator);
        pose.BlendToward(_scratch, t);
    }
}
