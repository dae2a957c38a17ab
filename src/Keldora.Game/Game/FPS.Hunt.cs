using System.Collections;
using Keldora.Engine;

namespace Keldora.Game;

// The rifle and the hunt: shots from the view, a shot deer carried on the shoulders to Manije's truck,
// and the journey home once enough are down.
public sealed partial class FPS
{
    private const float RifleReach = 50f;
    private const float ShotPause = 0.5f;
    // The village has four deer, but the truck holds three, and three end the hunt.
    private const int DeerForTheHunt = 3;

    /// <summary>Shows (true) or puts away the rifle with its on-screen controls.</summary>
    public void takeGun(bool var)
    {
        obj[29].SetActive(var);
        obj_ui[12].SetActive(var);
    }

    /// <summary>One shot along the view, unless the last was less than half a second ago.</summary>
    public void gun_fire()
    {
        if (!canfire) return;
        canfire = false;
        var eye = Scene.MainCamera!.Transform;
        // Volumes are not things: the truck's delivery volume or a carcass must not stop a shot at a deer.
        if (Scene.Physics.Raycast(eye.Position, eye.Forward, RifleReach, out gun_hit, hitTriggers: false)
            && gun_hit.gameObject is { Tag: "Dear" } deer)
        {
            deer.GetComponent<Dear>()!.TakeDamage(World.Random.Next(20, 120));
        }
        aud[4].Play();
        gunflash!.Play();
        anim[16].SetTrigger("fire");
        StartSequence(gun_fire_Delay());
    }

    private IEnumerator gun_fire_Delay()
    {
        yield return After(ShotPause);
        canfire = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only a carcass is a volume: a deer's collider turns into one when it dies.
        if (other.GameObject.Tag == "Dear")
        {
            Hide(other.GameObject);
            takeDear();
            dearInHand = true;
            aud[7].Play();
        }
        if (other.GameObject.Tag == "TruckBox" && obj[33].ActiveSelf && dearInHand)
        {
            BreakDear();
            dearInHand = false;
            aud[7].Play();
        }
    }

    private void takeDear()
    {
        takeGun(false);
        Show(obj[33]);
    }

    /// <summary>Lays the carried deer in the truck; the first delivery once three are down ends the hunt.</summary>
    private void BreakDear()
    {
        // Once the hunt is over the rifle stays away and the drive home is not started again.
        if (dearHuntDone)
        {
            Hide(obj[33]);
            LayInTruck();
            return;
        }
        takeGun(true);
        Hide(obj[33]);
        // Three or more: a player who brings down the fourth deer before a delivery must still get home.
        if (dearCount >= DeerForTheHunt)
        {
            Show(obj[32]);
            takeGun(false);
            StartSequence(car_back());
            dearHuntDone = true;
            return;
        }
        LayInTruck();
    }

    /// <summary>The deer goes to the first free place of the three in the truck, if there is one.</summary>
    private void LayInTruck()
    {
        foreach (var place in new[] { obj[30], obj[31], obj[32] })
            if (!place.ActiveSelf) { Show(place); return; }
    }
}
