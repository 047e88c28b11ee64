using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Catch;

/// <summary>
/// The rules both catcher scripts share. Each catcher keeps its own fields (they are the level's
/// tuning and what play scripts read) and hands them in here.
/// </summary>
public static class Catching
{
    /// <summary>
    /// Moves the catcher sideways with the first finger: by the finger's horizontal travel since the
    /// last frame, in world units, times <paramref name="moveSpeed"/> (1: the catcher stays under the
    /// finger), then keeps its world x within [<paramref name="xMin"/>, <paramref name="xMax"/>].
    /// Travel in world units rather than pixels per frame time: the catcher must follow the finger
    /// the same on a slow machine, a fast one and a window of any size.
    /// </summary>
    static float WorldX(Vector2 screen) => Camera.main is { } cam ? cam.ScreenToWorldPoint(screen).X : screen.X / 96f;

    public static void Follow(Transform catcher, ref bool isTouch, ref Vector3 touchPosition, float moveSpeed, float xMin, float xMax)
    {
        if (Input.touchCount == 0)
        {
            isTouch = false;
            return;
        }
        var touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                isTouch = true;
                touchPosition = new Vector3(touch.position, 0);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!isTouch) break;
                float dx = WorldX(touch.position) - WorldX(new Vector2(touchPosition.X, touchPosition.Y));
                touchPosition = new Vector3(touch.position, 0);
                catcher.Translate(new Vector3(catcher.right * (dx * moveSpeed), 0));
                var p = catcher.position;
                // Min of max rather than Clamp: limits set the wrong way round must not throw mid-level.
                catcher.position = new Vector3(MathF.Min(MathF.Max(p.X, xMin), xMax), p.Y, p.Z);
                break;
            case TouchPhase.Ended:
                isTouch = false;
                break;
        }
    }

    /// <summary>
    /// A good item reached the catcher: it is counted and goes, and the next catch indicator shows.
    /// False for anything not tagged "Item", which the catcher judges itself.
    /// </summary>
    public static bool Catch(Collision2D contact, ref int objectCatched, GameObject[] objects)
    {
        if (!contact.gameObject.CompareTag("Item")) return false;
        objectCatched++;
        AudioManager.Instance.Play("Catch");
        GameObject.Destroy(contact.gameObject);
        if (objects != null && objects.Length >= objectCatched) objects[objectCatched - 1]?.SetActive(true);
        return true;
    }

    /// <summary>Hides the catch indicators, and says in the log when the scene gave the catcher fewer than it needs.</summary>
    public static void Prepare(Component catcher, GameObject[] objects, int objectTarget, float xMin, float xMax)
    {
        int shown = objects?.Length ?? 0;
        for (int i = 0; i < shown; i++) objects[i]?.SetActive(false);
        if (shown < objectTarget)
            Debug.LogWarning($"{catcher}: {objectTarget} catches are needed but only {shown} catch indicators are set; the catches after the last one show none");
        if (xMin > xMax)
            Debug.LogWarning($"{catcher}: xMin {xMin} lies right of xMax {xMax}; the catcher stays at xMax");
    }

    /// <summary>The contact-listening end of the catcher's body.</summary>
    public static void Listen(GameObject catcher, Action<Collision2D> touched)
    {
        var relay = catcher.GetComponent<ContactRelay>() ?? catcher.AddComponent<ContactRelay>();
        relay.collision = touched;
    }
}
