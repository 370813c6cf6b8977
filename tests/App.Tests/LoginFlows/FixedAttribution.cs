/*
 * Returns the referrer data given at construction, or null, unchanged.
 */
using App.LoginFlows;
using Modules;

namespace App.Tests.LoginFlows;

internal sealed class FixedAttribution(ReferrerData? data) : IAttribution
{
    public ReferrerData? referrerData => data;
}
