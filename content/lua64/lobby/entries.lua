-- The feature screens the lobby lists, in order. Each is a stage class in the named module;
-- `./mirefen run --screen NAME` opens one directly. One line per screen.
return {
  { name = "hall", title = "Hall", module = "screens.hall", state = "ProcHall" },
  { name = "models", title = "Models", module = "screens.models", state = "ProcModels" },
  { name = "playground", title = "Playground", module = "screens.playground", state = "ProcPlayground" },
  { name = "map", title = "Map", module = "screens.map", state = "ProcMap" },
  { name = "records", title = "Records", module = "screens.records", state = "ProcRecords" },
  { name = "chat", title = "Chat", module = "screens.chat", state = "ProcChat" },
  { name = "heroes", title = "Heroes", module = "screens.heroes", state = "ProcHeroes" },
  { name = "effects", title = "Effects", module = "screens.effects", state = "ProcEffects" },
  { name = "voice", title = "Voice", module = "screens.voice", state = "ProcVoice" },
  { name = "profile", title = "Profile", module = "screens.profile", state = "ProcProfile" },
  { name = "languages", title = "Languages", module = "screens.languages", state = "ProcLanguages" },
}
