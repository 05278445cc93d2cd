-- The feature screens the lobby lists, in order. Each is a stage class in the named module;
-- `./mirefen run --screen NAME` opens one directly. One line per screen; `icon` is the code of the
-- emoji picture on its lobby button.
return {
  { name = "hall", title = "Hall", module = "screens.hall", state = "ProcHall", icon = "1f3f0" },
  { name = "models", title = "Models", module = "screens.models", state = "ProcModels", icon = "1f4e6" },
  { name = "playground", title = "Playground", module = "screens.playground", state = "ProcPlayground", icon = "1f3a1" },
  { name = "map", title = "Map", module = "screens.map", state = "ProcMap", icon = "1f5fa" },
  { name = "records", title = "Records", module = "screens.records", state = "ProcRecords", icon = "1f3c6" },
  { name = "chat", title = "Chat", module = "screens.chat", state = "ProcChat", icon = "1f4ac" },
  { name = "heroes", title = "Heroes", module = "screens.heroes", state = "ProcHeroes", icon = "1f409" },
  { name = "effects", title = "Effects", module = "screens.effects", state = "ProcEffects", icon = "2728" },
  { name = "voice", title = "Voice", module = "screens.voice", state = "ProcVoice", icon = "1f399" },
  { name = "profile", title = "Profile", module = "screens.profile", state = "ProcProfile", icon = "1f464" },
  { name = "languages", title = "Languages", module = "screens.languages", state = "ProcLanguages", icon = "1f310" },
}
