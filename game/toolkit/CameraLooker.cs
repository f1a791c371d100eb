/*
 * Places or turns the main camera so that it faces a point or an object. Two kinds of call share
 * the same arithmetic: the lookAt methods write to the camera's transform at once, while the
 * moveCamera methods work out an end position and end angles and hand them through MoveTo to
 * MoveRotate. Nothing is stored between calls; the camera is looked up anew each time, and without
 * one a call only logs an error.
 */
using System.Numerics;
using Engine;

/// <summary>Points the main camera at a target, at once or as a move (angles in degrees).</summary>
public static class CameraLooker
{
    /// <summary>The point <paramref name="distance"/> behind the destination, seen along the looking direction.</summary>
    public static Vector3 getLookingToPosition(float destinationX, float destinationY, float destinationZ,
        float lookingX, float lookingY, float lookingZ, float distance)
    {
        var looking = new Vector3(lookingX, lookingY, lookingZ);
        // Dividing by the length makes only the direction of the looking vector count, so it must
        // not be zero. With destination (0, 0, 0), looking (0, 0, 2) and distance 10, the factor
        // is 5 and the result (0, 0, -10).
        return new Vector3(destinationX, destinationY, destinationZ) - looking * (distance / looking.Length());
    }

    /// <summary>Euler angles (0 to 360) of the rotation that looks along the direction with the world's up as up.</summary>
    public static Vector3 getLookingAngle(Vector3 direction) => Euler.ToAngles(Euler.LookRotation(direction, Vector3.UnitY));

    public static void lookAt(float destinationX, float destinationY, float destinationZ, float lookingX, float lookingY, float lookingZ, float distance)
    {
        if (MainCamera() is not { } camera) return;
        var destination = new Vector3(destinationX, destinationY, destinationZ);
        var position = getLookingToPosition(destinationX, destinationY, destinationZ, lookingX, lookingY, lookingZ, distance);
        camera.Position = position;
        camera.EulerAngles = getLookingAngle(destination - position);
    }

    public static void lookAt(GameObject obj)
    {
        if (MainCamera() is not { } camera) return;
        // Only the rotation changes; the camera stays where it is.
        camera.EulerAngles = getLookingAngle(obj.Transform.Position - camera.Position);
    }

    public static void moveCameraToLooking(float destinationX, float destinationY, float destinationZ, float lookingX, float lookingY, float lookingZ,
        float distance, float duration, Action? onFinish, InterpolationMain interpolation)
    {
        var destination = new Vector3(destinationX, destinationY, destinationZ);
        var position = getLookingToPosition(destinationX, destinationY, destinationZ, lookingX, lookingY, lookingZ, distance);
        MoveTo(position, getLookingAngle(destination - position), duration, onFinish, interpolation);
    }

    /// <summary>
    /// The from point is where the camera ends up, not where the move starts. The angles are taken
    /// from the object's position at the time of the call, so they don't follow an object that
    /// moves later.
    /// </summary>
    public static void moveCameraToLooking(GameObject obj, float fromX, float fromY, float fromZ, float duration, Action? onFinish, InterpolationMain interpolation)
    {
        var from = new Vector3(fromX, fromY, fromZ);
        MoveTo(from, getLookingAngle(obj.Transform.Position - from), duration, onFinish, interpolation);
    }

    public static void moveCameraToLookingFrom(float destinationX, float destinationY, float destinationZ, float fromX, float fromY, float fromZ,
        float duration, Action? onFinish, InterpolationMain interpolation, float angleXOffset, float angleYOffset, float angleZOffset)
    {
        var from = new Vector3(fromX, fromY, fromZ);
        // Offsets are added in degrees after the angles are computed, without wrapping: 350 plus
        // 20 is passed on as 370.
        var angles = getLookingAngle(new Vector3(destinationX, destinationY, destinationZ) - from) + new Vector3(angleXOffset, angleYOffset, angleZOffset);
        MoveTo(from, angles, duration, onFinish, interpolation);
    }

    private static void MoveTo(Vector3 position, Vector3 angles, float duration, Action? onFinish, InterpolationMain interpolation)
    {
        // With no main camera, no move starts and onFinish is not called.
        if (MainCamera() is not { } camera) return;
        MoveRotate.moveRotate(camera, position.X, position.Y, position.Z, angles.X, angles.Y, angles.Z, duration, onFinish, interpolation);
    }

    private static Transform? MainCamera()
    {
        var camera = Camera.Main;
        if (camera is null) PlatformLog.Error("CameraLooker: there is no main camera to move.");
        return camera?.Transform;
    }
}
