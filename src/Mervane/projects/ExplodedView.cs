using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>
/// Pulls the layers of the loaded model (its filter objects) apart along one axis, one step a
/// frame, and runs the same path back to put them where they were: part i of
/// <see cref="ViewOrder"/> ends i × <see cref="spacing"/> from its resting place, in its parent's
/// axes; part 0 does not move.
/// </summary>
public sealed class ExplodedView : Behaviour
{
    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
        Forward = 4,
        Back = 5,
    }

    public delegate void ExplodedDelegate();

    private bool _isExploding;

    public Direction direction { get; set; } = Direction.Forward;

    /// <summary>Travel of part 1 at full explosion; part i travels i times it.</summary>
    public float spacing { get; set; } = 20f;

    /// <summary>Number of steps of a full explosion.</summary>
    public float StepNumber { get; set; } = 10f;

    /// <summary>The parts, in order (set by the view pipeline).</summary>
    public SceneObject[] ViewOrder { get; set; } = [];

    /// <summary>Local positions of the parts saved when an explosion starts from rest.</summary>
    public Vector3[]? initialPositions { get; private set; }

    /// <summary>Travel counter of part 1.</summary>
    public float position { get; set; }

    /// <summary>Step length of part 1.</summary>
    public float speed { get; set; }

    /// <summary>A movement is under way.</summary>
    public bool isMoving { get; set; }

    /// <summary>Direction of the movement: true out, false back.</summary>
    public bool isExploding => _isExploding;

    public ExplodedDelegate onFinishedExplode { get; set; } = static () => { };

    public ExplodedDelegate onFinishedUnExplode { get; set; } = static () => { };

    public ExplodedDelegate onStartedExplode { get; set; } = static () => { };

    public ExplodedDelegate onStartedUnExplode { get; set; } = static () => { };

    protected override void Awake()
    {
        if (ProjectManager.Instance is { unplugged: true })
        {
            Init();
        }
    }

    /// <summary>Fresh saved positions (zeros) for the parts and the step length; the counter and the movement stay.</summary>
    public void Init()
    {
        initialPositions = new Vector3[ViewOrder.Length];
        speed = spacing / StepNumber;
    }

    /// <summary>Starts moving out (true) or back (false).</summary>
    public void Explode(bool way)
    {
        _isExploding = way;
        isMoving = true;
    }

    public Vector3 directionVector() => direction switch
    {
        Direction.Down => new Vector3(0, -1, 0),
        Direction.Left => new Vector3(-1, 0, 0),
        Direction.Right => new Vector3(1, 0, 0),
        Direction.Forward => new Vector3(0, 0, 1),
        Direction.Back => new Vector3(0, 0, -1),
        _ => new Vector3(0, 1, 0),
    };

    protected override void Update()
    {
        if (!isMoving)
        {
            return;
        }

        if (_isExploding)
        {
            explodeStep();
        }
        else
        {
            unExplodeStep();
        }
    }

    private void explodeStep()
    {
        if (position == 0f)
        {
            savePostion();
            onStartedExplode();
        }

        position += speed;
        if (position > spacing)
        {
            isMoving = false;
            onFinishedExplode();
            return;
        }

        Move(1f);
    }

    private void unExplodeStep()
    {
        if (position == 0f)
        {
            onStartedUnExplode();
        }

        position -= speed;
        if (position < 0f)
        {
            position = 0f;
            restorePositions();
            isMoving = false;
            onFinishedUnExplode();
            return;
        }

        Move(-1f);
    }

    private void Move(float sign)
    {
        Vector3 d = directionVector();
        for (int i = 0; i < ViewOrder.Length; i++)
        {
            SceneObject part = ViewOrder[i];
            if (part.IsAlive())
            {
                part.transform.localPosition += d * (i * speed * sign);
            }
        }
    }

    private void savePostion()
    {
        initialPositions = new Vector3[ViewOrder.Length];
        for (int i = 0; i < ViewOrder.Length; i++)
        {
            if (ViewOrder[i].IsAlive())
            {
                initialPositions[i] = ViewOrder[i].transform.localPosition;
            }
        }
    }

    private void restorePositions()
    {
        if (initialPositions is null)
        {
            return;
        }

        for (int i = 0; i < ViewOrder.Length && i < initialPositions.Length; i++)
        {
            if (ViewOrder[i].IsAlive())
            {
                ViewOrder[i].transform.localPosition = initialPositions[i];
            }
        }
    }
}
