-- The game's version as the player and the crash reports see it: the app's version name (where the
-- phone reports one), then the build and content versions, "1.0.0 (8.2)", or "8.2" alone.
local AppVersion = {}

function AppVersion.build()
  return string.format("%d.%d", VersionInfo.cppVersion, VersionInfo.resVersion)
end

function AppVersion.text()
  local name = PlatformUtilsSharp.GetVersion()
  if name == "" then return AppVersion.build() end
  return string.format("%s (%s)", name, AppVersion.build())
end

return AppVersion
