using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>Turns its object at <see cref="spinSpeed"/> degrees per second (a busy indicator).</summary>
public sealed class SimpleSpinScript : Behaviour
{
    public float spinSpeed = 90;
    private float currentAngle;
    private UiImage? image;

    public float CurrentAngle => currentAngle;

    protected override void Awake()
    {
        image = gameObject.GetComponent<UiImage>();
        currentAngle = transform.localRotation;
    }

    protected override void Update()
    {
        currentAngle += spinSpeed * Time.DeltaTime;
        transform.localRotation = currentAngle;
        // Screen rotation is clockwise, the object's is counter-clockwise.
        if (image != null) image.rotation = -currentAngle;
    }
}
